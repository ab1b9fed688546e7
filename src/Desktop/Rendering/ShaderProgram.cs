using Raylib_cs;

namespace WaypointRush.Desktop.Rendering;

/// <summary>Compiles shaders and refuses to carry on with raylib's silent fallback to its default shader.</summary>
public static class ShaderProgram
{
    public static Shader Load(string name, string vertexSource, string fragmentSource)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
            throw new InvalidOperationException($"The {name} shader did not compile or link; the OpenGL log above says why.");
        return shader;
    }

    /// <summary>Location of a uniform the shader must have (an optimised-out uniform is a bug in the shader).</summary>
    public static int Uniform(Shader shader, string name, string shaderName)
    {
        int loc = Raylib.GetShaderLocation(shader, name);
        if (loc < 0) throw new InvalidOperationException($"The {shaderName} shader has no uniform '{name}'.");
        return loc;
    }
}
