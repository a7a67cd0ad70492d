using System.Numerics;

namespace Tolva.Desktop;

/// <summary>
/// The camera's view volume for one frame. A box wholly outside it cannot show, and software GL
/// would still set up and bin every one of its triangles (the rings below the bottom of the view).
/// </summary>
public struct ViewFrustum
{
    private Matrix4x4 _viewProjection;

    /// <summary>Takes rlgl's current view and projection (column-vector matrices) as one row-vector matrix.</summary>
    public void Set(Matrix4x4 modelview, Matrix4x4 projection) =>
        _viewProjection = Matrix4x4.Transpose(modelview) * Matrix4x4.Transpose(projection);

    public ViewFrustum(Matrix4x4 viewProjection) => _viewProjection = viewProjection;

    /// <summary>True when the box (<paramref name="min"/>, <paramref name="max"/>) in a mesh's own space, placed by <paramref name="localToWorld"/>, lies wholly outside one side of the view.</summary>
    public readonly bool Outside(Vector3 min, Vector3 max, Matrix4x4 localToWorld)
    {
        var toClip = localToWorld * _viewProjection;
        // One bit per side of the clip volume that every corner lies beyond.
        int outside = 0b111111;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(p, toClip);
            int sides = 0;
            if (c.X < -c.W) sides |= 1;
            if (c.X > c.W) sides |= 2;
            if (c.Y < -c.W) sides |= 4;
            if (c.Y > c.W) sides |= 8;
            if (c.Z < -c.W) sides |= 16;
            if (c.Z > c.W) sides |= 32;
            outside &= sides;
            if (outside == 0) return false;
        }
        return true;
    }
}
