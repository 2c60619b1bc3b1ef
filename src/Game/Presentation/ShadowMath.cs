using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>The matrices the shadow casters share.</summary>
public static class ShadowMath
{
    /// <summary>
    /// Clip space to texture space: scale by a half and move by a half on every axis. Engine matrices act on row
    /// vectors, so the halves sit in the last row (the column form has them in the last column).
    /// </summary>
    public static readonly Matrix4x4 Bias = new(
        0.5f, 0, 0, 0,
        0, 0.5f, 0, 0,
        0, 0, 0.5f, 0,
        0.5f, 0.5f, 0.5f, 1);

    /// <summary>World position to shadow-texture position: bias × projection × view, applied view first.</summary>
    public static Matrix4x4 ShadowMatrix(Camera cam) => cam.WorldToCameraMatrix * cam.ProjectionMatrix * Bias;
}
