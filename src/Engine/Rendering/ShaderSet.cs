using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RShader = Raylib_cs.Shader;

namespace Pairpath.Engine.Rendering;

/// <summary>
/// Fragment shaders that do only what a draw needs, where Raylib's default one multiplies every texel by a vertex
/// colour and a tint colour: a software rasterizer runs the shader for every pixel, and a picture drawn in white needs
/// neither product, nor a plain shape its texture. Switching shaders ends a batch, so draws keep the one in use when
/// they can. Where the GL will not build one, the default shader stands in, which draws the same. They are built only
/// once <see cref="Allow"/> is called, half a second in: building them, and the rasterizer compiling its code for each,
/// took the very first frame some 10 ms that the game's first screen does not need.
/// </summary>
internal sealed class ShaderSet : IDisposable
{
    public enum Kind { Default, Picture, Flat }

    private const string PictureSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private const string FlatSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private RShader picture, flat;
    private bool loaded;
    private bool allowed;
    private Kind current;

    /// <summary>From now on the shaders may be built (on their next use) and used.</summary>
    public void Allow() => allowed = true;

    /// <summary>The shader for what is drawn next; a picture shader only for pictures drawn in white.</summary>
    public void Use(Kind kind)
    {
        if (!allowed) return;
        if (kind == current) return;
        if (!loaded) Load();
        if (current != Kind.Default) RL.EndShaderMode();
        current = kind;
        if (kind == Kind.Picture && picture.Id != 0) RL.BeginShaderMode(picture);
        else if (kind == Kind.Flat && flat.Id != 0) RL.BeginShaderMode(flat);
    }

    private void Load()
    {
        loaded = true;
        picture = Build(PictureSource);
        flat = Build(FlatSource);
    }

    private static RShader Build(string fragment)
    {
        var shader = RL.LoadShaderFromMemory(null, fragment);
        // A shader that did not build comes back as the default one: keep to the default then.
        return shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() ? default : shader;
    }

    public void Dispose()
    {
        if (current != Kind.Default) RL.EndShaderMode();
        current = Kind.Default;
        if (picture.Id != 0) RL.UnloadShader(picture);
        if (flat.Id != 0) RL.UnloadShader(flat);
        (picture, flat, loaded, allowed) = (default, default, false, false);
    }
}
