/*
 * Packs the frame's local lights into vectors, tests which of them reach a box, and uploads just
 * those for a draw. PackLocalLights has to fill the arrays before LightsReaching reads them. The
 * mask that LightsReaching returns is what UploadLights expects, and both index the same packed
 * arrays.
 */
using System.Numerics;
using Busline.Engine;
using BlendMode = Busline.Engine.BlendMode;
using Camera = Busline.Engine.Camera;
using Color = Busline.Engine.Color;
using EngineMaterial = Busline.Engine.Material;

namespace Busline.Desktop;

// Which local lights reach a draw, and their upload to the surface programs.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Bit i set when frame light i can reach the box; most far props get none, and loop over nothing.</summary>
    private int LightsReaching(in Aabb box)
    {
        // One bit per light in an int, so frameLights may not exceed 32.
        int mask = 0;
        for (int i = 0; i < frameLights; i++)
        {
            var p = lightPos[i];
            if (box.DistanceSquared(new Vector3(p.X, p.Y, p.Z)) < p.W * p.W) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>
    /// Closes the gaps in the mask: bits 0 and 2 put lights 0 and 2 in slots 0 and 1, with a count
    /// of 2.
    /// </summary>
    private void UploadLights(int mask)
    {
        int n = 0;
        for (int i = 0; i < frameLights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            drawPos[n] = lightPos[i];
            drawColor[n] = lightColor[i];
            drawDir[n] = lightDir[i];
            n++;
        }
        SetInt(lit.LightCount, n);
        SetVec4Array(lit.LightPos, drawPos, n);
        SetVec4Array(lit.LightColor, drawColor, n);
        SetVec4Array(lit.LightDir, drawDir, n);
    }

    private void PackLocalLights(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var l = localLights[i]!;
            var p = l.Transform.Position;
            var c = l.Color * l.Intensity;
            lightPos[i] = new Vector4(p, l.Range);
            if (l.Type == LightType.Spot)
            {
                float half = l.SpotAngle * 0.5f * MathX.Deg2Rad;
                // A 60 degree spot has its outer edge at 30 degrees (cosine 0.866) and its inner
                // edge at 22.5 (0.924).
                float cosOuter = MathF.Cos(half), cosInner = MathF.Cos(half * 0.75f);
                lightColor[i] = new Vector4(c.R, c.G, c.B, cosInner);
                lightDir[i] = new Vector4(l.Direction, cosOuter);
            }
            else
            {
                // No cosine is below -1, so cone limits of -1 and -2 leave every direction fully
                // inside.
                lightColor[i] = new Vector4(c.R, c.G, c.B, -1f);
                lightDir[i] = new Vector4(0, -1, 0, -2f);
            }
            localLights[i] = null;
        }
    }
}
