using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorv.Desktop.Rendering;

/// <summary>A shader that did not compile or link: the host stops rather than draw with another.</summary>
internal sealed class ShaderException(string message) : Exception(message);

/// <summary>
/// A GLSL program compiled and linked through rlgl. A stage that fails to compile or a program
/// that fails to link throws: nothing falls back to raylib's default shader.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private const int GL_FRAGMENT_SHADER = 0x8B30;
    private const int GL_VERTEX_SHADER = 0x8B31;

    private ShaderProgram(uint id, string name)
    {
        Id = id;
        Name = name;
    }

    public uint Id { get; private set; }
    public string Name { get; }

    public static ShaderProgram FromFiles(string vertexPath, string fragmentPath) =>
        FromSource(Path.GetFileName(vertexPath) + " + " + Path.GetFileName(fragmentPath), File.ReadAllText(vertexPath), File.ReadAllText(fragmentPath));

    public static ShaderProgram FromSource(string name, string vertexSource, string fragmentSource)
    {
        uint vs = Compile(name, vertexSource, GL_VERTEX_SHADER, "vertex");
        uint fs = Compile(name, fragmentSource, GL_FRAGMENT_SHADER, "fragment");
        uint id = Rlgl.LoadShaderProgram(vs, fs);
        // rlgl frees the stages once linked, and answers 0 for a program that failed to link.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            throw new ShaderException($"Shader '{name}' failed to link (the GL log above says why).");
        }
        return new ShaderProgram(id, name);
    }

    public int Uniform(string name)
    {
        IntPtr text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            return Rlgl.GetLocationUniform(Id, (sbyte*)text);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

    public static void Set(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    public static void Set(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>Points a sampler at a texture unit (rlgl's own sampler call binds through its batch).</summary>
    public static void SetTextureUnit(int location, int unit) => Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Sampler2D, 1);

    public static void Set(int location, Matrix4x4 value) => Rlgl.SetUniformMatrix(location, value);

    public void Dispose()
    {
        if (Id != 0)
        {
            Rlgl.UnloadShaderProgram(Id);
            Id = 0;
        }
    }

    private static uint Compile(string name, string source, int type, string stage)
    {
        IntPtr text = Marshal.StringToCoTaskMemUTF8(source);
        try
        {
            uint id = Rlgl.CompileShader((sbyte*)text, type);
            if (id == 0)
            {
                throw new ShaderException($"The {stage} stage of shader '{name}' failed to compile (the GL log above says why).");
            }
            return id;
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }
}
