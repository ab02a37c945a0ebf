using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>One object of a parsed template. Nodes are numbered in tree order (parents before children).</summary>
internal sealed class TemplateNode
{
    public TemplateNode(int index, TemplateNode? parent, string name)
    {
        Index = index;
        Parent = parent;
        Name = name;
        Path = parent is null || parent.IsSceneTop ? name : parent.Path + "/" + name;
    }

    public int Index { get; }
    public TemplateNode? Parent { get; }
    public string Name { get; }
    /// <summary>The names from the top created object down to this node, for messages.</summary>
    public string Path { get; }
    /// <summary>The unnamed top of a scene, whose children are the scene's root objects; it is never created.</summary>
    public bool IsSceneTop { get; init; }

    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public float Rotation;
    public Vector3 Scale = Vector3.One;
    public readonly List<TemplateNode> Children = [];
    public readonly List<TemplateComponent> Components = [];
}

/// <summary>One component entry of a node: its type and the field values to set.</summary>
internal sealed class TemplateComponent(int index, TemplateNode owner, string typeName, Type type, bool isScript)
{
    public readonly int Index = index;
    public readonly TemplateNode Owner = owner;
    public readonly string TypeName = typeName;
    public readonly Type Type = type;
    public readonly bool IsScript = isScript;
    public readonly List<TemplateField> Fields = [];
}

/// <summary>
/// A value for one member: a constant converted once when the template is parsed, or a reference to a node
/// (its object, its transform, or one of its component entries) resolved when the template is instantiated.
/// </summary>
internal sealed class TemplateField(MemberSetter setter, object? value, int referencedNode = -1, int referencedComponent = -1)
{
    public readonly MemberSetter Setter = setter;
    public readonly object? Value = value;
    public readonly int ReferencedNode = referencedNode;
    public readonly int ReferencedComponent = referencedComponent;
}
