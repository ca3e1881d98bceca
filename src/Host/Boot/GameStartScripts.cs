using Host.Core.Delegates;
using Host.Script;

namespace Host.Boot;

/// <summary>
/// What scripts see of the boot object, bound to Lua as "GameStart": the error capture, the account
/// change, the restart and the two object names. Its collaborators, settings and sign-on state stay
/// with the host. Main thread only.
/// </summary>
public static class GameStartScripts
{
    public const string MainGOName = GameStart.MainGOName;

    public const string GATrackerName = GameStart.GATrackerName;

    public static void CaptureError(Callback<string> callback) => GameStart.CaptureError(callback);

    public static void ChangeAccount(string authKey, long userId) => GameStart.ChangeAccount(authKey, userId);

    public static void RestartGame() => GameStart.RestartGame();

    internal static void Bind(LuaBinder b) => b.AddStaticClass(typeof(GameStartScripts), "GameStart");
}
