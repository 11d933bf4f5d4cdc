namespace DiceHost.Engine.Animation;

/// <summary>A named set of attachments per slot; a skeleton looks in its skin first, then in the "default" skin.</summary>
public sealed class SkeletonSkin
{
    public const string DefaultName = "default";

    private readonly Dictionary<(int slot, string name), SkeletonRegionAttachment> _attachments = new();

    public SkeletonSkin(string name) => this.name = name;

    public string name { get; }

    public void SetAttachment(int slot, SkeletonRegionAttachment attachment) => _attachments[(slot, attachment.name)] = attachment;

    public SkeletonRegionAttachment? GetAttachment(int slot, string name) => _attachments.GetValueOrDefault((slot, name));

    public IEnumerable<(int slot, SkeletonRegionAttachment attachment)> Attachments =>
        _attachments.Select(kv => (kv.Key.slot, kv.Value));
}
