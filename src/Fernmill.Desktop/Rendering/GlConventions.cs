using System.Numerics;

namespace Fernmill.Desktop.Rendering;

/// <summary>
/// How the engine's conventions meet raylib's. The engine's world is y-up with +z forward and +x right (a
/// left-handed frame); its matrices are row-vector <see cref="Matrix4x4"/>s (p' = p × M) and
/// <see cref="Fernmill.Engine.Rendering.Camera.ProjectionMatrix"/> maps view space to GL clip space without a
/// mirror. raylib's Matrix is the column-vector matrix stored row by row, which is the engine matrix transposed.
/// </summary>
public static class GlConventions
{
    /// <summary>The raylib matrix for an engine matrix.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>
    /// rlgl's cull-face mode for the 3D pass. An engine triangle a, b, c faces where cross(b − a, c − a) points;
    /// in a left-handed world that face winds clockwise on screen, which GL calls the back: so the 3D pass culls
    /// GL's front faces (RL_CULL_FACE_FRONT = 0) and the UI pass goes back to culling GL's back faces.
    /// </summary>
    public const int CullFaceFor3D = 0;

    public const int CullFaceDefault = 1;
}
