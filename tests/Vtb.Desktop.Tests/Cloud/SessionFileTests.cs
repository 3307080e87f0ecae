/*
 * Checks how the saved sign-in file and the log file cope with damage, sign-out and a deleted
 * folder, using real files on disk. xUnit builds a new instance for each test case, so the
 * constructor and Dispose give every case its own folder, and directory listings see only that
 * case's files.
 */
using System.Text;
using Vtb.Desktop.Cloud;
using Vtb.Desktop.Platform;

namespace Vtb.Desktop.Tests.Cloud;

/// <summary>The kept sign-in file: damage moves it aside (no second copy of a token), sign-out leaves no trace.</summary>
public class SessionFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vtb-session-" + Guid.NewGuid().ToString("N"));

    public SessionFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each entry fails in its own way: wrong JSON root, missing token, token of the wrong type,
    /// duplicate key, a byte that is invalid UTF-8 inside the string, and an empty file.
    /// </summary>
    public static TheoryData<byte[]> Damaged() =>
    [
        Encoding.UTF8.GetBytes("[]"), Encoding.UTF8.GetBytes("0"), Encoding.UTF8.GetBytes("null"), Encoding.UTF8.GetBytes("{}"),
        Encoding.UTF8.GetBytes("{\"refreshToken\":5}"), Encoding.UTF8.GetBytes("{\"refreshToken\":\"a\",\"refreshToken\":\"b\"}"),
        [.. Encoding.UTF8.GetBytes("{\"refreshToken\":\"a"), 0xFF, .. Encoding.UTF8.GetBytes("\"}")], [],
    ];

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_sign_in_file_reads_as_none_is_moved_aside_and_the_next_sign_in_is_kept(byte[] content)
    {
        var told = new List<string>();
        var file = new SessionFile(dir) { Damaged = told.Add };
        File.WriteAllBytes(file.FilePath, content);

        Assert.Null(file.Read());
        var kept = Assert.Single(Directory.GetFiles(dir, SessionFile.FileName + ".damaged-*"));
        // The bytes are compared, not decoded text, because the 0xFF case would not survive
        // decoding.
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.False(File.Exists(file.FilePath));
        Assert.Contains(Path.GetFileName(kept), Assert.Single(told));

        file.Write("token-1");
        Assert.Equal("token-1", file.Read());
        // Still one message: neither the new write nor reading it back reported damage again.
        Assert.Single(told);
    }

    [Fact]
    public void A_sign_in_file_saved_with_a_byte_order_mark_still_signs_in()
    {
        var told = new List<string>();
        var file = new SessionFile(dir) { Damaged = told.Add };
        // EF BB BF is the UTF-8 byte order mark, which some editors put before the text.
        File.WriteAllBytes(file.FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"refreshToken\":\"token-3\"}")]);

        Assert.Equal("token-3", file.Read());
        Assert.Empty(told);
        Assert.Empty(Directory.GetFiles(dir, SessionFile.FileName + ".damaged-*"));
    }

    [Fact]
    public void Signing_out_removes_the_kept_sign_in_and_any_temporary_copy()
    {
        var file = new SessionFile(dir);
        file.Write("token-2");
        // Stands for a write cut off halfway, so part of a token lies beside the real file.
        File.WriteAllText(file.FilePath + ".0badc0de.tmp", "{\"refreshToken\":\"token-");
        file.Delete();
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void The_log_file_comes_back_after_the_data_folder_was_deleted()
    {
        var folder = Path.Combine(dir, "data");
        using var log = new FileLog(folder, console: false);
        log.Log("before");
        Directory.Delete(folder, recursive: true);
        // The second write comes more than a second after the deletion, so an immediate write is
        // not covered here.
        Thread.Sleep(1100);
        log.Log("after");
        Assert.Contains("after", File.ReadAllText(log.Path));
    }
}
