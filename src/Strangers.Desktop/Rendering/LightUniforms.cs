/*
 * Looks up a shader's light uniforms once, on construction, so that setting the light each frame
 * only writes values; uniforms belong to one program, so each lit shader needs its own instance.
 */
using System.Numerics;
using Raylib_cs;

namespace Strangers.Desktop.Rendering;

/// <summary>Where a lit shader keeps the scene's light, and how the scene's look is written into it.</summary>
internal readonly struct LightUniforms
{
    private readonly Shader shader;
    private readonly int sunDirection, sunColor, ambient, sky, fog, view;

    public LightUniforms(Shader shader)
    {
        this.shader = shader;
        // Names must match the GLSL uniforms; one the shader lacks gives -1, and OpenGL ignores
        // writes to that.
        sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        sky = Raylib.GetShaderLocation(shader, "skyColor");
        fog = Raylib.GetShaderLocation(shader, "fogColor");
        view = Raylib.GetShaderLocation(shader, "viewPosition");
    }

    public void Set(SceneLook look, Vector3 viewPosition)
    {
        // The way the light travels; the shader negates it. A length of 0.0001 or less becomes
        // straight down, since normalising zero gives NaN.
        Vector3 d = look.sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(look.sunDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(shader, sunDirection, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunColor, Rgb(look.sunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambient, Rgb(look.ambientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sky, Rgb(look.skyColor), ShaderUniformDataType.Vec3);
        var f = look.fogColor;
        // Alpha goes along because the shader scales the fog by it.
        Raylib.SetShaderValue(shader, fog, new Vector4(f.R, f.G, f.B, f.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, view, viewPosition, ShaderUniformDataType.Vec3);
    }

    private static Vector3 Rgb(Strangers.Engine.Maths.Color c) => new(c.R, c.G, c.B);
}
