/*
 * Checks FileEx on real files under a fresh BootTestHost root: reads and writes, failures, and
 * moves and copies, including those where source and destination are one file. The contract tested
 * is forgiving: absent files give empty results, and failed writes go to the log, which the host
 * collects in Logs. The tests mix FileEx with the plain File class, so that results are checked
 * independently of the code under test. Several also list the folder afterwards to show that no
 * extra files stay behind.
 */
using System.Text;
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Host.Tests.Boot;

namespace DiceHost.Host.Tests.Content;

public sealed class FileExTests
{
    [Fact]
    public void Reads_of_missing_files_give_empty_text_and_null_bytes()
    {
        using var t = new BootTestHost();
        // The parent folder is absent too, so this covers more than a missing file name.
        string missing = Path.Combine(t.Root, "nope", "x.txt");
        Assert.Equal("", FileEx.ReadAllText(missing));
        Assert.Null(FileEx.ReadAllBytes(missing));
        Assert.False(FileEx.Exists(missing));
        FileEx.Delete(missing);
        DateTime before = DateTime.Now;
        // An absent file reports about the current time, not an error; a second of slack on both
        // sides absorbs clock rounding.
        Assert.InRange(FileEx.GetLastWriteTime(missing), before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void Writes_create_missing_folders_and_replace_the_file()
    {
        using var t = new BootTestHost();
        string path = Path.Combine(t.Root, "a", "b", "c.bin");
        // Neither a nor b exists, so the write has to create both folders.
        FileEx.WriteAllBytes(path, [1, 2, 3, 4], false);
        Assert.Equal([1, 2, 3, 4], FileEx.ReadAllBytes(path));
        // One byte over four: a write that did not truncate would leave 9, 2, 3, 4. The last
        // argument differs between the two writes, and the file is replaced with either value.
        FileEx.WriteAllBytes(path, [9], true);
        Assert.Equal([9], FileEx.ReadAllBytes(path));
        // A single name in the folder shows that no temporary file was left beside the target.
        Assert.Equal(["c.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Text_is_written_without_a_mark_unless_the_encoding_has_one_and_read_back_either_way()
    {
        using var t = new BootTestHost();
        string plain = Path.Combine(t.Root, "plain.txt");
        string marked = Path.Combine(t.Root, "marked.txt");
        FileEx.WriteAllText(plain, "héllo ✓", false);
        FileEx.WriteAllText(marked, "héllo ✓", Encoding.Unicode, false);
        // Compares raw bytes, because reading as text would hide a leading mark.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo ✓"), File.ReadAllBytes(plain));
        // FF FE is the little-endian UTF-16 mark that Encoding.Unicode puts first. ReadAllText is
        // given no encoding below and has to recognise it.
        Assert.Equal([0xFF, 0xFE], File.ReadAllBytes(marked)[..2]);
        Assert.Equal("héllo ✓", FileEx.ReadAllText(plain));
        Assert.Equal("héllo ✓", FileEx.ReadAllText(marked));
    }

    [Fact]
    public void A_failed_write_is_logged_not_thrown_and_leaves_the_old_file_whole()
    {
        using var t = new BootTestHost();
        // A folder occupying the target path makes the write fail without depending on permissions
        // or a full disk.
        string folderInTheWay = Path.Combine(t.Root, "dir");
        Directory.CreateDirectory(folderInTheWay);
        FileEx.WriteAllText(folderInTheWay, "x", false);
        Assert.Contains(t.Logs, l => l.type == LogType.Error && l.text.Contains("[Error][FileEx] write", StringComparison.Ordinal));

        string file = Path.Combine(t.Root, "keep.txt");
        FileEx.WriteAllText(file, "old", false);
        // The callback throws in the middle of the write; the old text survives only if the target
        // is left untouched until the new content is ready.
        FileEx.Write(file, false, () => throw new IOException("disk full"));
        Assert.Equal("old", FileEx.ReadAllText(file));
        Assert.Contains(t.Logs, l => l.text.Contains("disk full", StringComparison.Ordinal));

        // The parent of this path is a file, so the folder cannot be created. The failure must not
        // harm that file.
        string underAFile = Path.Combine(file, "child.txt");
        FileEx.WriteAllBytes(underAFile, [1], false);
        Assert.Equal("old", FileEx.ReadAllText(file));
        // GetFiles leaves out the folder dir, so keep.txt alone means that none of the failed
        // writes left a file behind.
        Assert.Equal(["keep.txt"], Directory.GetFiles(t.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void Move_and_copy_replace_the_destination_and_do_nothing_without_a_source()
    {
        using var t = new BootTestHost();
        string src = Path.Combine(t.Root, "src.txt");
        string dst = Path.Combine(t.Root, "dst.txt");
        File.WriteAllText(src, "new");
        File.WriteAllText(dst, "old");

        FileEx.Copy(src, dst);
        Assert.Equal("new", File.ReadAllText(dst));
        // Puts the old text back, so the move has to replace it and cannot pass on the result of
        // the copy.
        File.WriteAllText(dst, "old");
        FileEx.Move(src, dst);
        Assert.Equal("new", File.ReadAllText(dst));
        Assert.False(File.Exists(src));

        // The source is gone after the first move. Both calls must return quietly and must not
        // delete the destination first.
        FileEx.Move(src, dst);
        FileEx.Copy(src, dst);
        Assert.Equal("new", File.ReadAllText(dst));
    }

    [Fact]
    public void Moving_or_copying_a_file_onto_itself_keeps_it()
    {
        using var t = new BootTestHost();
        string file = Path.Combine(t.Root, "self.txt");
        File.WriteAllText(file, "data");
        FileEx.Move(file, file);
        // The extra dot segment spells the same file differently, so comparing the raw path
        // strings would not be enough.
        FileEx.Copy(file, Path.Combine(t.Root, ".", "self.txt"));
        Assert.Equal("data", File.ReadAllText(file));
    }

    /// <summary>
    /// In each row both paths end at dir/data.txt. Removing the destination first would destroy the
    /// one copy of the data, or leave the link pointing at nothing.
    /// </summary>
    public static TheoryData<string, string, string> SelfThroughLinks => new()
    {
        // operation, source, destination; "link" -> data.txt, "dirlink" -> the folder "dir"
        { "copy", "dir/data.txt", "link" },
        { "copy", "link", "dir/data.txt" },
        { "move", "dir/data.txt", "link" },
        { "move", "link", "dir/data.txt" },
        { "copy", "dir/data.txt", "dirlink/data.txt" },
        { "move", "dirlink/data.txt", "dir/data.txt" },
        { "copy", "link", "dirlink/data.txt" },
    };

    [Theory]
    [MemberData(nameof(SelfThroughLinks))]
    public void Copying_or_moving_a_file_onto_itself_through_a_link_keeps_the_data(string operation, string from, string to)
    {
        using var t = new BootTestHost();
        string dir = Path.Combine(t.Root, "dir");
        Directory.CreateDirectory(dir);
        string data = Path.Combine(dir, "data.txt");
        File.WriteAllText(data, "data");
        File.CreateSymbolicLink(Path.Combine(t.Root, "link"), data);
        Directory.CreateSymbolicLink(Path.Combine(t.Root, "dirlink"), dir);

        string source = Path.Combine(t.Root, from);
        string dest = Path.Combine(t.Root, to);
        if (operation == "copy") FileEx.Copy(source, dest);
        else FileEx.Move(source, dest);

        Assert.Equal("data", File.ReadAllText(data));
        // Reading through the link as well shows that it still resolves after the operation; a
        // move from link must not have taken it away.
        Assert.Equal("data", File.ReadAllText(Path.Combine(t.Root, "link")));
    }

    [Fact]
    public void A_link_to_another_file_is_still_replaced_and_case_counts_where_the_file_system_tells_case_apart()
    {
        using var t = new BootTestHost();
        string src = Path.Combine(t.Root, "a.txt");
        string other = Path.Combine(t.Root, "other.txt");
        string link = Path.Combine(t.Root, "link.txt");
        File.WriteAllText(src, "new");
        File.WriteAllText(other, "old");
        File.CreateSymbolicLink(link, other);
        // Source and target are different files here, so the guard for identical files must not
        // stop the copy.
        FileEx.Copy(src, link);
        Assert.Equal("new", File.ReadAllText(link));
        // No link target means link.txt is now an ordinary file: the copy replaced the link and
        // did not write through it, which is why other.txt still reads old.
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.Equal("old", File.ReadAllText(other));

        string upper = Path.Combine(t.Root, "A.txt");
        if (File.Exists(upper)) return; // a file system that ignores case: "A.txt" is "a.txt", covered above as the same file
        // The names differ in case alone, so comparing paths without regard to case would wrongly
        // skip this copy and leave A.txt absent.
        FileEx.Copy(src, upper);
        Assert.Equal("new", File.ReadAllText(upper));
        Assert.Equal("new", File.ReadAllText(src));
    }
}
