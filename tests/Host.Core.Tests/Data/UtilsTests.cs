/*
 * Exercises the Utils helpers: replacing a file on disk, comparing dotted version strings, reading
 * optional arguments, swapping and comparing arrays, time stamps, the quit prompt and static calls
 * through PhoneBridge. File tests work in a folder that the constructor creates and Dispose
 * deletes. The quit prompt and the bridge registrations are reached through static members, so
 * those tests restore the old prompt or register under a unique name.
 */
using Host.Core.Data;
using Engine.Platform;

namespace Host.Core.Tests.Data;

public class UtilsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "core-utils-" + Guid.NewGuid().ToString("N"));

    public UtilsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void SaveByteArrayReplacesFileAndLeavesNoTemporary()
    {
        var path = Path.Combine(folder, "data.bin");
        // The old file is longer than the new data, so bytes left over from it would show up in
        // the comparison.
        File.WriteAllBytes(path, new byte[1000]);
        Utils.SaveByteArray([1, 2, 3], path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["data.bin"], Directory.GetFiles(folder).Select(Path.GetFileName));
        // A null array must leave the existing file as it was, neither emptied nor removed.
        Utils.SaveByteArray(null, path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void SaveByteArrayFailureKeepsOldFileAndReachesCaller()
    {
        var path = Path.Combine(folder, "old.bin");
        File.WriteAllBytes(path, [9, 9]);
        // A folder at the target makes the final rename fail after the data is written.
        var blocked = Path.Combine(folder, "blocked");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => Utils.SaveByteArray([1], blocked));
        Assert.ThrowsAny<IOException>(() => Utils.SaveByteArray([1], Path.Combine(folder, "missing", "x.bin")));
        Assert.Equal([9, 9], File.ReadAllBytes(path));
        // GetFiles lists files and not folders, so blocked does not appear, while a temporary file
        // left in the folder by the first failed save would.
        Assert.Equal(["old.bin"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Segments compare as numbers, so 1.10 passes 1.9 although it sorts lower as text. Only the
    /// shared leading segments count: 1.2 and 1.2.5 are each larger or equal to the other. Null,
    /// empty or non-numeric input gives false.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.2", "1.3", false)]
    [InlineData("1.2", "1.2.5", true)]
    [InlineData("1.2.5", "1.2", true)]
    [InlineData("2", "10", false)]
    [InlineData("1.x", "1.0", false)]
    [InlineData("1.0", "", false)]
    [InlineData(null, "1.0", false)]
    public void IsLargerOrEqualComparesSegments(string? a, string? b, bool expected) =>
        Assert.Equal(expected, Utils.IsLargerOrEqual(a, b));

    [Fact]
    public void VersionSegments()
    {
        Assert.Null(Utils.GetVersionSegments(""));
        Assert.Null(Utils.GetVersionSegments(null));
        Assert.Equal([3], Utils.GetVersionSegments("3")!);
        Assert.Equal([1, 20, 300], Utils.GetVersionSegments("1.20.300")!);
        Assert.Null(Utils.GetVersionSegments("1..2"));
        // 99999999999 is beyond the int range, and such a segment makes the whole result null, as
        // an empty one does.
        Assert.Null(Utils.GetVersionSegments("1.99999999999"));
        Assert.True(Utils.IsVersion("0.1"));
        Assert.False(Utils.IsVersion("v1"));
    }

    [Fact]
    public void FetchFallsBackOnShortOrNullArguments()
    {
        object?[] args = ["a", null];
        Assert.Equal("x", Utils.Fetch(args, 5, "x"));
        Assert.Equal("x", Utils.Fetch<string>(null, 0, "x"));
        // Index 1 exists, so its stored null is returned; the fallback is for an index past the
        // end or a null array.
        Assert.Null(Utils.Fetch(args, 1, "x"));
        Assert.Equal("a", Utils.Fetch(args, 0, "x"));
        // A value of the wrong type throws instead of giving the fallback.
        Assert.Throws<InvalidCastException>(() => Utils.Fetch<Uri>(args, 0, null));
    }

    [Fact]
    public void SwapAndIsSame()
    {
        int a = 1, b = 2;
        Utils.Swap(ref a, ref b);
        Assert.Equal((2, 1), (a, b));
        int[] array = [1, 2, 3];
        Utils.Swap(array, 0, 2);
        Assert.Equal([3, 2, 1], array);
        Assert.True(Utils.IsSame([1, 2], [1, 2]));
        Assert.False(Utils.IsSame([1, 2], [1, 3]));
        // A shared prefix is not enough; the lengths must match.
        Assert.False(Utils.IsSame([1], [1, 0]));
        Assert.False(Utils.IsSame([1], null));
    }

    [Fact]
    public void TimeStampHasSeventeenDigits()
    {
        var stamp = Utils.GetTimeStamp();
        Assert.Matches("^[0-9]{4}[01][0-9][0-3][0-9][01][0-9][0-5][0-9][0-5][0-9][0-9]{3}$", stamp);
    }

    [Fact]
    public void AskQuitGameShowsInstalledPrompt()
    {
        var old = Utils.QuitPrompt;
        try
        {
            Utils.QuitPrompt = null;
            // With no prompt installed the call must do nothing rather than throw.
            Utils.AskQuitGame();
            int asked = 0;
            Utils.QuitPrompt = () => asked++;
            Utils.AskQuitGame();
            Assert.Equal(1, asked);
        }
        finally
        {
            Utils.QuitPrompt = old;
        }
    }

    [Fact]
    public void JavaCallsGoThroughTheBridge()
    {
        var store = new RecordingClass();
        // A fresh name ensures that nothing is registered under it yet, which the first assertion
        // needs.
        string name = "com.game.Store" + Guid.NewGuid().ToString("N");
        Assert.Throws<PhoneBridgeException>(() => Utils.ExecutionAndroidApi(name, "Buy"));
        PhoneBridge.Register(name, store);
        Utils.ExecutionAndroidApi(name, "Buy", "sku", 2);
        Assert.Equal("Buy(sku,2)", store.Calls.Single());
        Assert.Equal(7, Utils.ExecutionAndroidApi<int>(name, "Seven"));
        // The bridge wraps what the class throws and keeps it as the inner exception.
        var failure = Assert.Throws<PhoneBridgeException>(() => Utils.ExecutionAndroidApi(name, "Fail"));
        Assert.IsType<ArgumentException>(failure.InnerException);
    }

    private sealed class RecordingClass : IPhoneClass
    {
        public List<string> Calls { get; } = [];

        public object? CallStatic(string method, object?[] args)
        {
            switch (method)
            {
                case "Fail":
                    throw new ArgumentException("java failure");
                case "Seven":
                    return 7;
                default:
                    Calls.Add(method + "(" + string.Join(",", args) + ")");
                    return null;
            }
        }

        public object? GetStatic(string field) => throw new PhoneBridgeException("no field " + field);
    }
}
