using Engine.Web;

namespace Host.Content.Downloads;

/// <summary>The request factory the timed requests register for every "http" address.</summary>
public sealed class HttpRequestCreator
{
    /// <summary>The prefix the factory is registered for.</summary>
    public const string Prefix = "http";

    private static int registered;

    /// <summary>A new HTTP request for <paramref name="uri"/>.</summary>
    /// <exception cref="ArgumentException">The address is not http or https.</exception>
    public HttpRequest Create(Uri uri) => HttpRequest.CreateDefault(uri);

    /// <summary>Registers a creator for <see cref="Prefix"/> once per process. Any thread.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0)
        {
            var creator = new HttpRequestCreator();
            HttpRequest.RegisterPrefix(Prefix, creator.Create);
        }
    }
}
