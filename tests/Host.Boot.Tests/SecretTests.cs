/*
 * Covers the key files and the sealed texts that depend on them. FileKeyProvider makes a key on
 * first request and reads the same one back later, and SecretBox uses such a key to seal and open
 * short texts. Each test has its own BootFixture, so keys never carry over between tests.
 */
using Host.Boot.Security;

namespace Host.Boot.Tests;

public class SecretTests
{
    [Fact]
    public void Keys_are_per_install_persisted_and_private()
    {
        using var f = new BootFixture();
        var a = f.Keys.GetKey("authkey");
        Assert.Equal(32, a.Length);
        Assert.Equal(a, new FileKeyProvider(f.Keys.Folder).GetKey("authkey"));
        // A different folder stands for a different install and must yield a different key.
        Assert.NotEqual(a, new FileKeyProvider(Path.Combine(f.Root, "k2")).GetKey("authkey"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(f.Keys.Folder, "authkey.key")));
        }
        // A name with path parts is refused, so a key cannot be placed outside the folder.
        Assert.Throws<KeyStoreException>(() => f.Keys.GetKey("../x"));
    }

    [Fact]
    public void A_damaged_key_file_raises_instead_of_being_replaced()
    {
        using var f = new BootFixture();
        Directory.CreateDirectory(f.Keys.Folder);
        File.WriteAllBytes(Path.Combine(f.Keys.Folder, "authkey.key"), [1, 2, 3]);
        Assert.Throws<KeyStoreException>(() => f.Keys.GetKey("authkey"));
        // Still three bytes: replacing the file would make everything sealed under the old key
        // unreadable.
        Assert.Equal(3, new FileInfo(Path.Combine(f.Keys.Folder, "authkey.key")).Length);
    }

    [Fact]
    public void Sealed_texts_open_only_untouched_and_under_the_same_key_and_purpose()
    {
        using var f = new BootFixture();
        var box = new SecretBox(f.Keys, "authkey");
        var a = box.Seal("k;12");
        var b = box.Seal("k;12");
        Assert.NotEqual(a, b);
        Assert.True(box.TryOpen(a, out var plain));
        Assert.Equal("k;12", plain);

        var raw = Convert.FromBase64String(a[SecretBox.Prefix.Length..]);
        // Flipping a single bit of the last byte must be enough to make opening fail.
        raw[^1] ^= 1;
        Assert.False(box.TryOpen(SecretBox.Prefix + Convert.ToBase64String(raw), out _));
        Assert.False(new SecretBox(f.Keys, "other").TryOpen(a, out _));
        Assert.False(box.TryOpen("k;12", out _));
        // Not Base64 at all, then valid Base64 that decodes to only three bytes; both return false
        // rather than throw.
        Assert.False(box.TryOpen(SecretBox.Prefix + "!!!", out _));
        Assert.False(box.TryOpen(SecretBox.Prefix + "AAAA", out _));
    }
}
