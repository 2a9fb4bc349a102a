using System.Numerics;

namespace Vantor.Engine.Rigs;

/// <summary>A set of attachments by part and attachment name; "default" always exists.</summary>
public sealed class RigSkin
{
    private readonly Dictionary<(int part, string name), RigAttachment> attachments = new();

    public RigSkin(string name) => Name = name;

    public string Name { get; }

    public IEnumerable<RigAttachment> Attachments => attachments.Values;

    internal void Add(int part, RigAttachment a) => attachments[(part, a.Name)] = a;

    public RigAttachment? GetAttachment(int partIndex, string name) =>
        attachments.TryGetValue((partIndex, name), out var a) ? a : null;
}
