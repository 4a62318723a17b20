using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>A node of a procedural model: becomes one object (with a mesh renderer when it has a mesh).</summary>
public sealed class ModelNode
{
    public ModelNode(string name, ModelNode? parent = null)
    {
        Name = name;
        parent?.Children.Add(this);
    }

    public string Name { get; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public MeshBuilder? Mesh { get; set; }
    /// <summary>Material name (see <see cref="CarModelBuilder"/>'s material list).</summary>
    public string? Material { get; set; }
    public bool Active { get; set; } = true;
    public List<ModelNode> Children { get; } = new();

    public IEnumerable<ModelNode> Descendants()
    {
        yield return this;
        foreach (var c in Children) foreach (var d in c.Descendants()) yield return d;
    }
}

/// <summary>One wheel's visual model: a rim set and a tyre set that visual tuning switches.</summary>
public sealed class WheelModel
{
    public required ModelNode Root { get; init; }
    /// <summary>Scaled to (tyre width, rim size, rim size).</summary>
    public required ModelNode RimsRoot { get; init; }
    /// <summary>Scaled to (tyre width, 1, 1).</summary>
    public required ModelNode TiresRoot { get; init; }
    public required IReadOnlyList<ModelNode> Rims { get; init; }
    /// <summary>Tyre models; each one's first child is its motion-blurred version.</summary>
    public required IReadOnlyList<ModelNode> Tires { get; init; }
    public bool Left { get; init; }
}

/// <summary>The car's visual model: body, separate switchable parts, lights and four wheels.</summary>
public sealed class CarModel
{
    public required ModelNode Root { get; init; }
    /// <summary>Per part set (see <see cref="CarDefinition.PartSets"/>), the variants in catalogue order.</summary>
    public required IReadOnlyDictionary<string, IReadOnlyList<ModelNode>> Parts { get; init; }
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public required IReadOnlyList<WheelModel> Wheels { get; init; }
    /// <summary>Rim scale for each tyre choice (the wheel controller's tyre sizes).</summary>
    public required IReadOnlyList<float> TireSizes { get; init; }
    public required ModelNode RearLight { get; init; }
    public required ModelNode FrontLight { get; init; }
    public required ModelNode RearReverse { get; init; }
}
