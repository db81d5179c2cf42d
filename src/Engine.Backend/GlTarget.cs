using Raylib_cs;
using RlPixelFormat = Raylib_cs.PixelFormat;

namespace Engine.Backend;

/// <summary>
/// An off-screen drawing target: an RGBA colour texture with a depth-stencil buffer (masks need the stencil; the UI
/// draws no depth). Made on first use and again when the size changes; rows are bottom-up, as in the window's buffer.
/// </summary>
internal sealed unsafe class GlTarget
{
    private uint _fbo;
    private uint _texture;
    private uint _stencil;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The framebuffer object, 0 before the first <see cref="Ensure"/>.</summary>
    public uint Framebuffer => _fbo;

    public uint TextureId => _texture;

    public bool HasStencil => _stencil != 0;

    /// <summary>The target at <paramref name="width"/> x <paramref name="height"/>; <paramref name="made"/> is true when it was (re)made, its content undefined.</summary>
    /// <exception cref="InvalidOperationException">The driver cannot make a target of that size.</exception>
    public RenderTexture2D Ensure(int width, int height, out bool made)
    {
        made = _fbo == 0 || Width != width || Height != height;
        if (made)
        {
            Release();
            _fbo = Rlgl.LoadFramebuffer();
            if (_fbo == 0)
                throw new InvalidOperationException($"An off-screen target of {width} x {height} could not be created.");
            Rlgl.EnableFramebuffer(_fbo);
            _texture = Rlgl.LoadTexture(null, width, height, RlPixelFormat.UncompressedR8G8B8A8, 1);
            if (_texture != 0)
            {
                Rlgl.FramebufferAttach(_fbo, _texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                uint rb;
                Gl.GenRenderbuffers(1, &rb);
                Gl.BindRenderbuffer(Gl.Renderbuffer, rb);
                Gl.RenderbufferStorage(Gl.Renderbuffer, Gl.Depth24Stencil8, width, height);
                Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
                Gl.BindFramebuffer(Gl.Framebuffer, _fbo);
                Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Renderbuffer, rb);
                _stencil = rb;
            }
            bool complete = _texture != 0 && Rlgl.FramebufferComplete(_fbo);
            Rlgl.DisableFramebuffer();
            Width = width;
            Height = height;
            if (!complete)
            {
                Release();
                throw new InvalidOperationException($"An off-screen target of {width} x {height} could not be created.");
            }
        }
        return new RenderTexture2D
        {
            Id = _fbo,
            Texture = new Texture2D { Id = _texture, Width = width, Height = height, Mipmaps = 1, Format = RlPixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>Frees the target; the next <see cref="Ensure"/> makes a new one. Safe to repeat.</summary>
    public void Release()
    {
        if (_fbo != 0)
            Rlgl.UnloadFramebuffer(_fbo);
        if (_texture != 0)
            Rlgl.UnloadTexture(_texture);
        if (_stencil != 0)
        {
            uint rb = _stencil;
            Gl.DeleteRenderbuffers(1, &rb);
        }
        _stencil = 0;
        _fbo = 0;
        _texture = 0;
        Width = Height = 0;
    }
}
