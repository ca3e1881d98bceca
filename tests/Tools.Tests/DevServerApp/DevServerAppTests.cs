using ContentBuilder;
using Tools.Tests.ContentBuilder;

namespace Tools.Tests.DevServerApp;

public class DevServerAppTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--sign-on-port")]
    [InlineData("--content-port", "x", "--content", "/tmp")]
    public void BadArgumentsAreRefused(params string[] args) => Assert.Equal(2, DevServer.App.Program.Main(args));

    [Fact]
    public void AFolderThatIsNoBuilderOutputIsRefused()
    {
        var empty = Directory.CreateTempSubdirectory("devserver-empty-").FullName;
        try
        {
            Assert.Equal(2, DevServer.App.Program.Main(["--content", empty]));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void ServesABuilderOutputUntilTheTimeIsUp()
    {
        using var source = new SourceFixture();
        var output = source.Output("out");
        new Builder(new BuildOptions { SourceFolder = source.Source, OutputFolder = output, Preset = 0 }).Build();
        var writer = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(writer);
        int code;
        try
        {
            code = DevServer.App.Program.Main(["--content", output, "--quit-after", "0.5"]);
        }
        finally
        {
            Console.SetOut(previous);
        }
        Assert.Equal(0, code);
        var text = writer.ToString();
        Assert.Contains("sign-on: http://127.0.0.1:", text);
        Assert.Contains("/cdn0/", text);
        Assert.Contains("game:    127.0.0.1:", text);
    }
}
