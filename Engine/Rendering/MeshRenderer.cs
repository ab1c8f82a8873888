using SixTrials.Engine.Core;

namespace SixTrials.Engine.Rendering;

/// <summary>How a surface is shaded.</summary>
public sealed class Material
{
    public Color32 color = Color32.White;
    /// <summary>Lit by the directional light and ambient; unlit draws the flat colour.</summary>
    public bool lit = true;
    /// <summary>Drawn after opaque geometry, blended by the colour's alpha.</summary>
    public bool transparent;
    public string name = "";

    public Material() { }
    public Material(Color32 color, bool lit = true) { this.color = color; this.lit = lit; transparent = color.A < 255; }
    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>
/// The built-in low-poly shapes; <see cref="Custom"/> uses a run-time mesh. The
/// figure pieces (torso to neck) are the mannequin's limbs built at their exact
/// size in bone space, drawn unscaled.
/// </summary>
public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Cone, Torso, UpperArm, LowerArm, UpperLeg, LowerLeg, Neck, Custom }

/// <summary>
/// Draws a mesh at its object's transform. Unit shapes: a 1x1x1 box, a sphere
/// of diameter 1, a capsule 2 tall and 1 wide (along y), a cylinder 2 tall and
/// 1 wide, a 10x10 plane facing +y, a cone 1 tall with a base of diameter 1.
/// Scale the transform to size them.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshShape shape = MeshShape.Box;
    /// <summary>For <see cref="MeshShape.Custom"/>: vertices and triangles built at run time.</summary>
    public RuntimeMesh? mesh;
    public Material material = new();
    /// <summary>Casts the soft blob shadow on the ground (characters).</summary>
    public bool blobShadow;
    /// <summary>When set, the blob shadow falls at this transform's height (a floor above the ground) instead of the light's ground.</summary>
    public Transform? shadowFloor;

    // Written by a Highlight each frame; 0 leaves the material's colour.
    internal Color32 tintColor;
    internal float tintAmount;

    /// <summary>The colour drawn this frame: the material's, tinted by any highlight.</summary>
    public Color32 DrawColor => tintAmount <= 0f ? material.color : Color32.Lerp(material.color, tintColor with { A = material.color.A }, tintAmount);

    protected internal override void OnEnable() => Runtime.GetSystem<RenderWorld>().renderers.Add(this);
    protected internal override void OnDisable() => Runtime.GetSystem<RenderWorld>().renderers.Remove(this);
}

/// <summary>
/// A mesh built at run time from vertices and triangles (a fan rebuilt every
/// frame, say). A triangle (a, b, c) is seen from the side cross(b - a, c - a)
/// points to; normals are derived from the triangles.
/// </summary>
public sealed class RuntimeMesh
{
    public System.Numerics.Vector3[] vertices = Array.Empty<System.Numerics.Vector3>();
    public int vertexCount;
    public int[] triangles = Array.Empty<int>();
    public int triangleIndexCount;
    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}
