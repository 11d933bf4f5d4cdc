/*
 * Checks DirectoryEx against real folders under a fresh BootTestHost root. Most tests build the
 * same small tree with Tree, run one or more operations and compare the result through Listing,
 * which turns a folder into a sorted list of relative paths. The full tree has five entries, so a
 * count of five means nothing was lost. The last theory repeats the self-copy checks with symbolic
 * links in the paths.
 */
using DiceHost.Content;
using DiceHost.Host.Tests.Boot;

namespace DiceHost.Host.Tests.Content;

public sealed class DirectoryExTests
{
    /// <summary>root/top.txt, root/sub/mid.txt, root/sub/deep/low.txt</summary>
    private static string Tree(string parent, string name)
    {
        string root = Path.Combine(parent, name);
        Directory.CreateDirectory(Path.Combine(root, "sub", "deep"));
        File.WriteAllText(Path.Combine(root, "top.txt"), "t");
        File.WriteAllText(Path.Combine(root, "sub", "mid.txt"), "m");
        File.WriteAllText(Path.Combine(root, "sub", "deep", "low.txt"), "l");
        return root;
    }

    /// <summary>
    /// Lists folders as well as files, with forward slashes and in ordinal order, so the expected
    /// arrays hold on any platform. Tree gives sub, sub/deep, sub/deep/low.txt, sub/mid.txt and
    /// top.txt.
    /// </summary>
    private static string[] Listing(string root) =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Clear_leaves_only_the_empty_folder_and_ignores_a_missing_one()
    {
        using var t = new BootTestHost();
        string root = Tree(t.Root, "tree");
        DirectoryEx.Clear(root);
        Assert.True(Directory.Exists(root));
        Assert.Empty(Listing(root));
        // Clearing an absent folder must neither throw nor create it.
        DirectoryEx.Clear(Path.Combine(t.Root, "missing"));
        Assert.False(Directory.Exists(Path.Combine(t.Root, "missing")));
    }

    [Fact]
    public void Create_new_and_delete_work_on_full_trees()
    {
        using var t = new BootTestHost();
        string root = Tree(t.Root, "tree");
        // On an existing folder this empties it, subfolders included, rather than keeping what is
        // there.
        DirectoryEx.CreateNewDirectory(root);
        Assert.Empty(Listing(root));
        DirectoryEx.Delete(root);
        Assert.False(DirectoryEx.Exists(root));
        // The folder is already gone, so this second call checks that deleting nothing is quiet.
        DirectoryEx.Delete(root);
        // Root was deleted above, so three levels have to be created in one call.
        DirectoryEx.CreateDirectory(Path.Combine(root, "x", "y"));
        Assert.True(Directory.Exists(Path.Combine(root, "x", "y")));
    }

    [Theory]
    [InlineData(false, new[] { "top.txt" })]
    [InlineData(true, new[] { "sub", "sub/deep", "sub/deep/low.txt", "sub/mid.txt", "top.txt" })]
    public void Copy_replaces_the_destination_with_the_top_level_or_the_whole_tree(bool recursive, string[] expected)
    {
        using var t = new BootTestHost();
        string source = Tree(t.Root, "source");
        string dest = Path.Combine(t.Root, "dest");
        Directory.CreateDirectory(dest);
        // Neither expected list holds stale.txt, so a copy that merged into the destination would
        // fail.
        File.WriteAllText(Path.Combine(dest, "stale.txt"), "s");

        DirectoryEx.Copy(source, dest, recursive);

        Assert.Equal(expected, Listing(dest));
        // Copying must leave the source complete, also when just its top level was taken.
        Assert.Equal(5, Listing(source).Length);
    }

    [Fact]
    public void Move_replaces_the_destination_or_creates_its_parent()
    {
        using var t = new BootTestHost();
        string a = Tree(t.Root, "a");
        // Neither new nor new/parent exists yet; the move has to create them.
        string target = Path.Combine(t.Root, "new", "parent", "a");
        DirectoryEx.Move(a, target);
        Assert.False(Directory.Exists(a));
        Assert.Equal(5, Listing(target).Length);

        string b = Path.Combine(t.Root, "b");
        Directory.CreateDirectory(b);
        File.WriteAllText(Path.Combine(b, "only.txt"), "o");
        // The target holds the five entries of the first tree; ending with one entry proves
        // replacement, not merging.
        DirectoryEx.Move(b, target);
        Assert.Equal(["only.txt"], Listing(target));

        // An absent source must be noticed before the destination is removed, or only.txt would be
        // lost.
        DirectoryEx.Move(Path.Combine(t.Root, "missing"), target);
        Assert.Equal(["only.txt"], Listing(target));
    }

    /// <summary>
    /// The three cases are the same folder, a destination inside the source, and a source inside
    /// the destination. In the last, clearing the destination first would delete the source with
    /// it.
    /// </summary>
    [Theory]
    [InlineData("tree", "tree")]
    [InlineData("tree", "tree/sub/inner")]
    [InlineData("tree/sub", "tree")]
    public void Copying_or_moving_a_folder_onto_itself_or_its_own_tree_is_refused_and_loses_nothing(string from, string to)
    {
        using var t = new BootTestHost();
        string root = Tree(t.Root, "tree");
        string source = Path.Combine(t.Root, from);
        string dest = Path.Combine(t.Root, to);
        Assert.Throws<IOException>(() => DirectoryEx.Copy(source, dest, true));
        Assert.Throws<IOException>(() => DirectoryEx.Move(source, dest));
        // Counted after both refusals, so neither call may have deleted or added anything before
        // throwing.
        Assert.Equal(5, Listing(root).Length);
    }

    [Fact]
    public void Listings_give_full_paths_of_direct_children_filtered_by_pattern()
    {
        using var t = new BootTestHost();
        string root = Tree(t.Root, "tree");
        File.WriteAllText(Path.Combine(root, "other.bin"), "b");
        // The file system promises no order, so the result is sorted before comparing. The nested
        // mid.txt and low.txt must not appear.
        Assert.Equal([Path.Combine(root, "other.bin"), Path.Combine(root, "top.txt")], DirectoryEx.GetFiles(root).Order(StringComparer.Ordinal));
        Assert.Equal([Path.Combine(root, "top.txt")], DirectoryEx.GetFiles(root, "*.txt"));
        Assert.Equal([Path.Combine(root, "sub")], DirectoryEx.GetDirectories(root));
        Assert.Empty(DirectoryEx.GetDirectories(root, "x*"));
        // Unlike Clear and Delete, a listing reports an absent folder by throwing.
        Assert.Throws<DirectoryNotFoundException>(() => DirectoryEx.GetFiles(Path.Combine(t.Root, "missing")));
    }

    /// <summary>
    /// The same three relations as without links, but no longer visible in the path text:
    /// parentlink points to the root, so parentlink/tree is tree itself and contains tree/sub. The
    /// links have to be resolved before comparing.
    /// </summary>
    [Theory]
    [InlineData("tree", "link")]
    [InlineData("link", "tree")]
    [InlineData("tree", "link/sub/inner")]
    [InlineData("link/sub", "tree")]
    [InlineData("tree/sub", "parentlink/tree")]
    public void A_link_to_the_folder_or_its_parent_cannot_make_copy_or_move_replace_the_source(string from, string to)
    {
        using var t = new BootTestHost();
        string root = Tree(t.Root, "tree");
        // Both links sit beside the tree, not inside it, so they do not change the count of five.
        Directory.CreateSymbolicLink(Path.Combine(t.Root, "link"), root);
        Directory.CreateSymbolicLink(Path.Combine(t.Root, "parentlink"), t.Root);
        string source = Path.Combine(t.Root, from);
        string dest = Path.Combine(t.Root, to);
        Assert.Throws<IOException>(() => DirectoryEx.Copy(source, dest, true));
        Assert.Throws<IOException>(() => DirectoryEx.Move(source, dest));
        Assert.Equal(5, Listing(root).Length);
    }
}
