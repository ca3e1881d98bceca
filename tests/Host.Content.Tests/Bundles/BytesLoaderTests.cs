using Engine.Diagnostics;
using Engine.Platform;
using Host.Content.Bundles;
using Xunit;

namespace Host.Content.Tests.Bundles;

[Collection(ContentSceneCollection.Name)]
public sealed class BytesLoaderTests : IDisposable
{
    private readonly ContentScene scene = new();
    private readonly FakeReader reader = new();

    public BytesLoaderTests() => PhoneBridge.Register(BytesLoader.ReaderClass, reader);

    public void Dispose()
    {
        PhoneBridge.Clear();
        scene.Dispose();
    }

    [Fact]
    public void CopiesThePackagedFileBesideItsNameAndDeletesItOnce()
    {
        using var first = new BytesLoader("some/dir/table.bin");

        Assert.Equal(scene.Storage.File("table.bin@@"), first.outFile);
        Assert.Equal(("table.bin", first.outFile), reader.Calls[0]);
        Assert.True(File.Exists(first.outFile));

        first.Dispose();
        Assert.False(File.Exists(first.outFile));
        File.WriteAllText(first.outFile, "made again by someone else");
        first.Dispose();
        Assert.True(File.Exists(first.outFile));
    }

    [Fact]
    public void RefusedCopyIsLoggedAndLeavesNoFile()
    {
        reader.Answer = false;
        using var log = new LogCapture();

        using var loader = new BytesLoader("gone.bin");

        Assert.True(log.Has(LogLevel.Error, "Failed to call ReadToFile: gone.bin"));
        Assert.False(File.Exists(loader.outFile));
    }

    private sealed class FakeReader : IPhoneClass
    {
        public bool Answer { get; set; } = true;

        public List<(string Name, string Target)> Calls { get; } = [];

        public object? CallStatic(string method, object?[] args)
        {
            if (method == "Open")
            {
                return null;
            }
            if (method != "ReadToFile")
            {
                throw new PhoneBridgeException("no method " + method);
            }
            var (name, target) = ((string)args[0]!, (string)args[1]!);
            Calls.Add((name, target));
            if (Answer)
            {
                File.WriteAllText(target, "copy of " + name);
            }
            return Answer;
        }

        public object? GetStatic(string field) => throw new PhoneBridgeException("no field " + field);
    }
}
