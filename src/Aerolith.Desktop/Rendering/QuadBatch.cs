using System.Numerics;
using Aerolith.Platform.Services;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Aerolith.Desktop.Rendering;

/// <summary>How one quad is coloured: its tint, a brightening factor, a flash and additive blending.</summary>
internal readonly record struct QuadLook(RlColor Color, float Boost, Vector4 Flash, bool Additive)
{
    /// <summary>The texture tinted by a colour, nothing more.</summary>
    public static QuadLook Plain(RlColor color) => new(color, 1f, Vector4.Zero, false);
}

/// <summary>
/// Every picture reaches the screen through here: textured quads in window pixels, fed to raylib's
/// vertex batch and drawn with one shader. Each quad carries its own look in spare vertex data
/// (the flash colour in z, the flash strength, the brightening and the additive flag in the
/// normal), and the shader writes premultiplied colour, so normal and additive quads share one
/// blend state: a frame is cut into draw calls only where the texture or the clip changes.
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    /// <summary>The most a tint can brighten a picture.</summary>
    public const float MaxBoost = 11f;

    private const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragFlash;
        out float fragBoost;
        out float fragAdditive;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            float flashBits = vertexPosition.z;
            fragFlash = vec4(floor(flashBits / 65536.0), mod(floor(flashBits / 256.0), 256.0), mod(flashBits, 256.0), 0.0) / 255.0;
            fragFlash.a = vertexNormal.x * 2.0;
            fragBoost = 1.0 + vertexNormal.y * 20.0;
            fragAdditive = vertexNormal.z < 0.0 ? 1.0 : 0.0;
            gl_Position = mvp * vec4(vertexPosition.xy, -0.5, 1.0);
        }
        """;

    // The vertex colour holds the tint divided by its largest component, so it fits in bytes;
    // the boost multiplies that back. Additive quads leave the alpha below them untouched.
    private const string FragmentSource =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragFlash;
        in float fragBoost;
        in float fragAdditive;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec3 rgb = mix(c.rgb * fragBoost, fragFlash.rgb, fragFlash.a);
            finalColor = vec4(rgb * c.a, c.a * (1.0 - fragAdditive));
        }
        """;

    private const int MaxClipDepth = 16;

    private readonly Shader shader;
    private readonly bool hasShader;
    private readonly Rectangle[] clips = new Rectangle[MaxClipDepth];
    private int clipDepth;
    private bool additive;

    public QuadBatch(GameLog log)
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        hasShader = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!hasShader)
        {
            log.Warning("the sprite shader did not compile: hit flashes and bright tints are drawn approximately");
        }

        WhiteTexture = Rlgl.GetTextureIdDefault();
    }

    /// <summary>A 1 x 1 white texture for plain bands and rectangles.</summary>
    public uint WhiteTexture { get; }

    /// <summary>Whether the effect shader is in use (without it flashes only tint).</summary>
    public bool HasEffects => hasShader;

    /// <summary>Starts a frame's drawing (after BeginDrawing).</summary>
    public void Begin()
    {
        // Flipped sprites turn their quads round; nothing here must be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (hasShader)
        {
            Raylib.BeginShaderMode(shader);
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        }
        else
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        additive = false;
        clipDepth = 0;
    }

    /// <summary>Ends a frame's drawing (before EndDrawing).</summary>
    public void End()
    {
        while (clipDepth > 0)
        {
            PopClip();
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (hasShader)
        {
            Raylib.EndShaderMode();
        }

        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Limits the quads that follow to a window rectangle, within any clip already set.</summary>
    public void PushClip(Rectangle rect)
    {
        if (clipDepth > 0)
        {
            rect = Intersect(rect, clips[Math.Min(clipDepth, MaxClipDepth) - 1]);
        }

        if (clipDepth < MaxClipDepth)
        {
            clips[clipDepth] = rect;
        }

        clipDepth++;
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (clipDepth == 0)
        {
            return;
        }

        clipDepth--;
        if (clipDepth == 0)
        {
            Raylib.EndScissorMode();
        }
        else
        {
            ApplyClip(clips[Math.Min(clipDepth, MaxClipDepth) - 1]);
        }
    }

    /// <summary>
    /// A textured quad given by its corners in window pixels: top left, bottom left, bottom right,
    /// top right of the picture, which takes the texture rectangle (u0, v0) to (u1, v1).
    /// </summary>
    public void Quad(uint texture, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, float u0, float v0, float u1, float v1, in QuadLook look)
    {
        RlColor color = look.Color;
        float packedFlash = 0f;
        float nx = 0f, ny = 0f, nz = 1f;
        if (hasShader)
        {
            Vector4 flash = look.Flash;
            packedFlash = (MathF.Round(flash.X * 255f) * 65536f) + (MathF.Round(flash.Y * 255f) * 256f) + MathF.Round(flash.Z * 255f);
            nx = flash.W * 0.5f;
            ny = (Math.Clamp(look.Boost, 1f, MaxBoost) - 1f) / 20f;

            // A unit vector already, so raylib's normalising leaves the two values as they are.
            nz = MathF.Sqrt(1f - (nx * nx) - (ny * ny));
            if (look.Additive)
            {
                nz = -nz;
            }
        }
        else
        {
            SetAdditive(look.Additive);
        }

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(nx, ny, nz);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(topLeft.X, topLeft.Y, packedFlash);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, packedFlash);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, packedFlash);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(topRight.X, topRight.Y, packedFlash);
        Rlgl.End();
    }

    /// <summary>An upright textured rectangle in window pixels.</summary>
    public void Rect(uint texture, float x, float y, float width, float height, float u0, float v0, float u1, float v1, in QuadLook look)
    {
        if (width <= 0f || height <= 0f)
        {
            return;
        }

        Quad(texture, new Vector2(x, y), new Vector2(x, y + height), new Vector2(x + width, y + height), new Vector2(x + width, y), u0, v0, u1, v1, look);
    }

    /// <summary>A plain filled rectangle in window pixels.</summary>
    public void Fill(float x, float y, float width, float height, RlColor color) =>
        Rect(WhiteTexture, x, y, width, height, 0f, 0f, 1f, 1f, QuadLook.Plain(color));

    /// <summary>Without the shader, additive quads need raylib's additive blend mode (a flush at each change).</summary>
    private void SetAdditive(bool on)
    {
        if (on == additive)
        {
            return;
        }

        additive = on;
        Rlgl.SetBlendMode(on ? BlendMode.Additive : BlendMode.Alpha);
    }

    public void Dispose()
    {
        if (hasShader)
        {
            Raylib.UnloadShader(shader);
        }
    }

    private static void ApplyClip(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X);
        int y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x);
        int h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        float y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
