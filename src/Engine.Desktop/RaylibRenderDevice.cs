/*
 * Draws meshes and full-screen passes by turning materials, meshes and textures into rlgl calls,
 * and remembers what it last sent so that unchanged state is not sent again. A frame goes from
 * BeginFrame through SetTarget, SetView, DrawMesh and Blit to EndFrame. A draw fetches its device
 * copies from the mesh, shader, texture and target caches, applies the pass state, makes the
 * program current, sends uniforms and textures, then issues the triangles. The remembered state
 * holds only while nothing else touches the device, so Forget drops it at both ends of a frame,
 * and the caches' upload counts reveal when they disturbed bindings.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The renderer's device on the desktop: mesh and full-screen draws through rlgl with our own matrices and uniforms.
/// Front faces wind clockwise on screen (the engine's left-handed convention), so "back" culling culls OpenGL's front
/// faces, and a mirrored draw swaps them. Leaves raylib's 2D state as it found it at the end of the frame. Main thread only.
/// </summary>
public sealed class RaylibRenderDevice : IRenderDevice, IDisposable
{
    /// <summary>
    /// These are the values Rlgl.SetCullFace takes, named by OpenGL's own idea of front, which is
    /// the reverse of the engine's.
    /// </summary>
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;

    /// <summary>Texture units a pass may sample.</summary>
    private const int MaxSamplers = 8;

    private readonly RaylibShaderCache shaders = new();
    private readonly RaylibMeshUpload meshes = new();
    private readonly RaylibTextureUpload textures = new();
    private readonly RaylibRenderTargets targets = new();
    /// <summary>
    /// Kept as one instance because the mesh cache is keyed by mesh object; a new triangle for each
    /// blit would be uploaded each time.
    /// </summary>
    private readonly Engine.Mesh fullscreen = MeshPrimitives.FullscreenTriangle();
    private ViewState view;
    private bool hasView;
    private int screenWidth = 1;
    private int screenHeight = 1;
    private int targetWidth = 1;
    /// <summary>
    /// The size of the current target in pixels, which Blit uses to widen the viewport again after
    /// drawing into a screen rectangle.
    /// </summary>
    private int targetHeight = 1;
    /// <summary>
    /// Null stands for the window's own framebuffer.
    /// </summary>
    private RenderTexture? target;
    /// <summary>
    /// Grows with each SetView. Programs start at -1 and a mesh draw needs a view, so the stamp is
    /// at least 1 by then and a new program never looks up to date.
    /// </summary>
    private int viewStamp;
    private uint boundProgram;
    /// <summary>
    /// The fixed-function state last applied; null means unknown, which makes the next ApplyState
    /// send all of it.
    /// </summary>
    private (PassBlend Blend, CullMode Cull, bool Flip, bool DepthTest, bool DepthWrite)? state;
    /// <summary>
    /// What the texture units were last filled for. It is a quick check over the whole set, while
    /// unitTextures decides unit by unit.
    /// </summary>
    private (Material? Material, int Version, RaylibShaderProgram? Program, object? Main, int Lightmap) boundTextures;
    /// <summary>
    /// The texture id last bound to each unit; 0 means unknown, so a real id always differs from it
    /// and is bound.
    /// </summary>
    private readonly uint[] unitTextures = new uint[MaxSamplers];
    private uint boundVertexArray;
    /// <summary>
    /// The upload counts at the last check. A higher count in a cache means its uploads changed
    /// bindings behind this class.
    /// </summary>
    private int uploadsSeen;
    private int meshUploadsSeen;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        // Draws that raylib has queued must go out first, while the state they rely on is still
        // set.
        Rlgl.DrawRenderBatchActive();
        // Freed before Forget, because OpenGL may give a freed texture's id to a new one, and a
        // remembered id would then wrongly count as bound.
        textures.FreeDead();
        Forget();
    }

    public void EndFrame()
    {
        // Comes first so that the vertex array is unbound and the next frame trusts nothing that
        // raylib's 2D drawing changes in between.
        Forget();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        // Uses the render size, which on a high-DPI window can be larger than the screen size in
        // logical units.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        target = null;
    }

    /// <summary>
    /// Makes a render texture, or the window for null, the destination of later draws, with the
    /// viewport over all of it. A destroyed texture counts as null, so drawing falls back to the
    /// window. The device copy is made here on first use.
    /// </summary>
    public void SetTarget(RenderTexture? texture)
    {
        if (texture is { IsDestroyed: true })
        {
            texture = null;
        }

        target = texture;
        if (texture == null)
        {
            Rlgl.DisableFramebuffer();
            targetWidth = Raylib.GetRenderWidth();
            targetHeight = Raylib.GetRenderHeight();
        }
        else
        {
            if (!targets.Has(texture))
            {
                // Making a target binds and unbinds textures of its own.
                Array.Clear(unitTextures);
            }

            var rt = targets.Get(texture);
            Rlgl.EnableFramebuffer(rt.Id);
            targetWidth = texture.Width;
            targetHeight = texture.Height;
        }

        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    public void Clear(bool depth, bool color, Engine.Color value)
    {
        if (!depth && !color)
        {
            return;
        }

        var (r, g, b, a) = value.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        Rlgl.ClearScreenBuffers();
    }

    public void SetView(in ViewState state)
    {
        view = state;
        hasView = true;
        // Each call counts as a new view, even with equal contents, so each program gets its
        // lighting, fog, camera and time again at its next mesh draw.
        viewStamp++;
    }

    public void DrawMesh(in MeshDraw draw)
    {
        // Without a view there are no camera matrices to draw with, so the draw is dropped.
        if (!hasView)
        {
            return;
        }

        var part = meshes.Get(draw.Mesh, draw.SubMesh);
        if (meshes.Uploads != meshUploadsSeen)
        {
            // An upload leaves its own vertex array bound, then none.
            meshUploadsSeen = meshes.Uploads;
            boundVertexArray = 0;
        }

        // A mesh without a device copy does not cause its shader to be compiled.
        var program = part == null ? null : shaders.Get(draw.Material, draw.Pass);
        if (part == null || program == null)
        {
            return;
        }

        var pass = draw.Material.Shader.Passes[draw.Pass];
        ApplyState(pass, pass.Blend, draw.FlipFaces);
        // Must come before any uniform is set, since OpenGL writes uniforms into the program in
        // use.
        UseProgram(program);
        // With row vectors the leftmost matrix acts first: a point goes from model to world, then
        // to view, then to clip space. Another order would give another transform.
        var mvp = draw.Model * view.View * view.Projection;
        SetMatrix(program, ShaderUniforms.Mvp, mvp);
        SetMatrix(program, ShaderUniforms.Model, draw.Model);
        var normalAt = program.Location(ShaderUniforms.NormalMatrix);
        if (normalAt >= 0)
        {
            // The normal matrix is the inverse transpose; uploading transposes once more.
            Matrix4x4.Invert(draw.Model, out var inverse);
            Rlgl.SetUniformMatrix(normalAt, inverse);
        }

        // Shared uniforms stay in the program, so ten draws with one program under one view send
        // them once.
        if (program.ViewStamp != viewStamp)
        {
            SetLighting(program);
            program.ViewStamp = viewStamp;
        }

        SetLightmap(program, draw.LightmapIndex, draw.LightmapScaleOffset);
        SetValues(program, draw.Material, null, draw.LightmapIndex);
        DrawPart(part.Value);
    }

    /// <summary>
    /// Draws the full-screen triangle with a material's pass into a render texture or the window.
    /// The destination stays the current target afterwards, so a caller that wants another must
    /// call SetTarget again.
    /// </summary>
    public void Blit(in BlitDraw blit)
    {
        SetTarget(blit.Destination);
        if (blit.Destination == null && blit.ScreenRect is { } r)
        {
            // The rectangle applies only to the window. Fractions are cut off by the casts, and
            // OpenGL counts the viewport's Y from the bottom edge.
            Rlgl.Viewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }

        var m = blit.Material;
        // Out-of-range passes are pulled in: with two passes, -1 becomes 0 and 5 becomes 1. A
        // shader without passes makes Math.Clamp throw, as its upper bound is then -1.
        var passIndex = Math.Clamp(blit.Pass, 0, m.Shader.PassCount - 1);
        var part = meshes.Get(fullscreen, 0);
        if (meshes.Uploads != meshUploadsSeen)
        {
            meshUploadsSeen = meshes.Uploads;
            boundVertexArray = 0;
        }

        var program = shaders.Get(m, passIndex);
        if (part == null || program == null)
        {
            return;
        }

        var pass = m.Shader.Passes[passIndex];
        // The blit can force alpha blending over the pass's own mode; faces are never flipped, as
        // no model matrix is involved.
        ApplyState(pass, blit.Blend ? PassBlend.Alpha : pass.Blend, false);
        UseProgram(program);
        // The identity leaves the triangle's positions as they are, so no camera affects a blit.
        SetMatrix(program, ShaderUniforms.Mvp, Matrix4x4.Identity);
        // The override is never null here, so the main texture comes from the blit's source or
        // plain white, not from the material.
        SetValues(program, m, blit.Source ?? (object)textures.White, -1);
        DrawPart(part.Value);
        if (blit.Destination == null)
        {
            Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        }
    }

    public void BeginSample(string name)
    {
    }

    public void EndSample(string name)
    {
    }

    public void Release(RenderTexture texture)
    {
        // After the window closed, the device copies went with its context.
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        // The framebuffer is left before it is deleted, so later draws go to the window.
        if (ReferenceEquals(target, texture))
        {
            SetTarget(null);
        }

        targets.Release(texture);
    }

    /// <summary>Frees every device copy.</summary>
    public void Dispose()
    {
        // Copies can be freed only while the window and its context exist, so dispose the device
        // before closing the window.
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        shaders.Dispose();
        meshes.Dispose();
        textures.Dispose();
        targets.Dispose();
    }

    private unsafe void DrawPart(Raylib_cs.Mesh part)
    {
        if (boundVertexArray != part.VaoId)
        {
            // False means vertex arrays are not available; the draw is then skipped and the
            // remembered array stays as it was.
            if (!Rlgl.EnableVertexArray(part.VaoId))
            {
                return;
            }

            boundVertexArray = part.VaoId;
        }

        // The count is in indices, so 2 triangles give 6. The null pointer means the start of the
        // index buffer held by the bound vertex array.
        Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
    }

    /// <summary>Forgets the state the device believes is set, after anything else may have drawn.</summary>
    private void Forget()
    {
        boundProgram = 0;
        state = null;
        boundTextures = default;
        Array.Clear(unitTextures);
        if (boundVertexArray != 0)
        {
            // Unbinding matters because binding an index buffer while a vertex array is bound
            // would change that array.
            Rlgl.DisableVertexArray();
            boundVertexArray = 0;
        }
    }

    private void UseProgram(RaylibShaderProgram program)
    {
        if (boundProgram != program.Shader.Id)
        {
            Rlgl.EnableShader(program.Shader.Id);
            boundProgram = program.Shader.Id;
        }

        // Done once per program and only after it is current, because the sampler's unit number is
        // itself a uniform of that program.
        if (!program.SamplersSet)
        {
            program.SamplersSet = true;
            SetSamplerSlots(program);
        }
    }

    private void ApplyState(ShaderPass pass, PassBlend blend, bool flip)
    {
        // The tuple must hold everything this method sets; a setting left out of it could change
        // without being sent.
        var wanted = (blend, pass.Cull, flip, pass.DepthTest, pass.DepthWrite);
        if (state == wanted)
        {
            return;
        }

        state = wanted;
        if (pass.DepthTest)
        {
            Rlgl.EnableDepthTest();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }

        // In OpenGL the depth mask has no effect while the depth test is off, so a pass that
        // writes depth needs the test too.
        if (pass.DepthWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        if (pass.Cull == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            var cullOurBack = pass.Cull == CullMode.Back;
            // Culling back faces without a flip gives true != false, so OpenGL's front is culled;
            // with a flip it gives true != true, so its back is. Culling front faces gives the
            // opposite in both cases.
            Rlgl.SetCullFace(cullOurBack != flip ? CullGlFront : CullGlBack);
        }

        switch (blend)
        {
            case PassBlend.Off:
                Rlgl.DisableColorBlend();
                break;
            case PassBlend.Alpha:
                Rlgl.EnableColorBlend();
                // The mode sets only the blend factors; blending itself is switched on separately,
                // since an earlier pass may have turned it off.
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
            case PassBlend.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case PassBlend.Multiply:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Multiplied);
                break;
        }
    }

    private void SetLighting(RaylibShaderProgram program)
    {
        var s = view.Settings;
        // In these two modes one ambient colour fills sky, equator and ground, so the shader needs
        // no separate flat case.
        var flat = s.AmbientMode is AmbientMode.Flat or AmbientMode.Custom;
        SetVector(program, ShaderUniforms.AmbientSky, ToVector(flat ? s.AmbientLight : s.AmbientSkyColor));
        SetVector(program, ShaderUniforms.AmbientEquator, ToVector(flat ? s.AmbientLight : s.AmbientEquatorColor));
        SetVector(program, ShaderUniforms.AmbientGround, ToVector(flat ? s.AmbientLight : s.AmbientGroundColor));
        SetFloat(program, ShaderUniforms.AmbientIntensity, s.AmbientIntensity);
        // 0 tells the shader that fog is off, whatever mode the settings name.
        SetInt(program, ShaderUniforms.FogMode, s.Fog ? (int)s.FogMode : 0);
        SetVector(program, ShaderUniforms.FogColor, ToVector(s.FogColor));
        SetVector(program, ShaderUniforms.FogParams, new Vector4(s.FogDensity, s.FogStartDistance, s.FogEndDistance, 0));
        SetVector3(program, ShaderUniforms.CameraPosition, view.CameraPosition);
        var t = view.Time;
        // Four speeds of the same clock: at 10 seconds the vector is (0.5, 10, 20, 30).
        SetVector(program, ShaderUniforms.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
    }

    private void SetLightmap(RaylibShaderProgram program, int lightmapIndex, Vector4 scaleOffset)
    {
        var on = view.Lightmaps.ColorAt(lightmapIndex) != null;
        // The view stamp is part of the key, so a new view sends the values again even when the
        // switch and scale-offset are equal.
        if (program.HeldLightmap == (on, scaleOffset, viewStamp))
        {
            return;
        }

        program.HeldLightmap = (on, scaleOffset, viewStamp);
        SetFloat(program, ShaderUniforms.LightmapOn, on ? 1f : 0f);
        SetVector(program, ShaderUniforms.LightmapScaleOffset, scaleOffset);
    }

    private void SetValues(RaylibShaderProgram program, Material material, object? mainOverride, int lightmapIndex)
    {
        // Only a blit gets here before the first SetView, as DrawMesh returns early; the time then
        // comes from the game clock.
        if (!hasView)
        {
            var t = GameTime.Time;
            SetVector(program, ShaderUniforms.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        }

        // Uniforms stay with their program and texture units with the device, so unchanged ones are not sent again.
        var held = (material, material.Version, mainOverride);
        // A change to the material must raise its Version, or the program keeps the old values.
        if (program.HeldValues != held)
        {
            program.HeldValues = held;
            SetUniformValues(program, material);
        }

        var textureKey = (material, material.Version, program, mainOverride, lightmapIndex);
        if (boundTextures == textureKey)
        {
            return;
        }

        boundTextures = textureKey;
        BindTextures(program, material, mainOverride, lightmapIndex);
    }

    private static void SetUniformValues(RaylibShaderProgram program, Material material)
    {
        // The list also holds engine uniforms such as the matrices. A name the material lacks is
        // passed over, so what the draw set earlier stays.
        foreach (var (name, location, type) in program.Values)
        {
            if (!material.TryGet(name, out var v))
            {
                if (name.EndsWith(ShaderUniforms.ScaleOffsetSuffix, StringComparison.Ordinal))
                {
                    // Scale 1 and offset 0 leave texture coordinates unchanged for a material that
                    // sets none.
                    SetVectorAt(location, type, new Vector4(1, 1, 0, 0));
                }

                continue;
            }

            SetVectorAt(location, type, v.Vector);
        }
    }

    private void BindTextures(RaylibShaderProgram program, Material material, object? mainOverride, int lightmapIndex)
    {
        // Uploads and new targets bind and unbind textures and framebuffers themselves, so every id is found first,
        // the draw target is restored if a target was made, and only then are the units bound.
        var samplers = program.Samplers;
        // Ids are gathered for at most eight samplers, matching the units that SetSamplerSlots
        // assigns.
        Span<uint> ids = stackalloc uint[Math.Min(samplers.Length, MaxSamplers)];
        var madeTarget = false;
        for (var slot = 0; slot < ids.Length; slot++)
        {
            var name = samplers[slot].Name;
            object? texture;
            if (mainOverride != null && name == ShaderUniforms.MainTex)
            {
                texture = mainOverride;
            }
            else if (name == ShaderUniforms.Lightmap)
            {
                // Before the first SetView the view is still its default, so Lightmaps may be null
                // here.
                texture = view.Lightmaps?.ColorAt(lightmapIndex);
            }
            else
            {
                texture = material.GetTexture(name);
            }

            switch (texture)
            {
                case Texture2D gpu:
                    ids[slot] = gpu.Id;
                    break;
                case Texture cpu when !cpu.IsDestroyed:
                    ids[slot] = textures.Get(cpu).Id;
                    break;
                case RenderTexture rt when !rt.IsDestroyed:
                    // Asked before Get, because Get makes the missing copy and Has would then be
                    // true.
                    madeTarget |= !targets.Has(rt);
                    ids[slot] = targets.Get(rt).Texture.Id;
                    break;
                // Null or destroyed textures sample as white, which leaves a colour multiplied by
                // them unchanged.
                default:
                    ids[slot] = textures.White.Id;
                    break;
            }
        }

        // The window needs no such step, because raylib leaves the default framebuffer bound after
        // making a target.
        if (madeTarget && target != null)
        {
            Rlgl.EnableFramebuffer(targets.Get(target).Id);
        }

        if (madeTarget || textures.Uploads != uploadsSeen)
        {
            // Making a texture or target leaves other textures bound to the active unit.
            uploadsSeen = textures.Uploads;
            Array.Clear(unitTextures);
        }

        var switched = false;
        for (var slot = 0; slot < ids.Length; slot++)
        {
            // With 5 and 3 held and 5 and 7 wanted, only unit 1 is bound again.
            if (unitTextures[slot] != ids[slot])
            {
                unitTextures[slot] = ids[slot];
                BindSampler(slot, ids[slot]);
                switched = true;
            }
        }

        if (switched)
        {
            // Later uploads bind to whichever unit is active, so unit 0 is made active again.
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private static void BindSampler(int slot, uint id)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
    }

    private static unsafe void SetSamplerSlots(RaylibShaderProgram program)
    {
        var samplers = program.Samplers;
        for (var slot = 0; slot < samplers.Length && slot < MaxSamplers; slot++)
        {
            var s = slot;
            Rlgl.SetUniform(samplers[slot].Location, &s, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>
    /// Sends as many components as the GLSL type has, reading them from the start of the vector;
    /// int cuts the fraction of X, so 2.9 becomes 2. A type without a case, such as mat4, is not
    /// sent.
    /// </summary>
    private static unsafe void SetVectorAt(int location, string type, Vector4 v)
    {
        switch (type)
        {
            case "float":
                Rlgl.SetUniform(location, &v.X, (int)ShaderUniformDataType.Float, 1);
                break;
            case "int":
                var i = (int)v.X;
                Rlgl.SetUniform(location, &i, (int)ShaderUniformDataType.Int, 1);
                break;
            case "vec2":
                Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);
                break;
            case "vec3":
                Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
                break;
            case "vec4":
                Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
                break;
        }
    }

    private static void SetMatrix(RaylibShaderProgram program, string name, Matrix4x4 rowVector)
    {
        // Our matrices act on row vectors; GLSL multiplies column vectors, so they go up transposed.
        var l = program.Location(name);
        if (l >= 0)
        {
            Rlgl.SetUniformMatrix(l, Matrix4x4.Transpose(rowVector));
        }
    }

    private static void SetMatrixRaw(RaylibShaderProgram program, string name, Matrix4x4 m)
    {
        var l = program.Location(name);
        if (l >= 0)
        {
            Rlgl.SetUniformMatrix(l, m);
        }
    }

    private static unsafe void SetFloat(RaylibShaderProgram program, string name, float value)
    {
        // The location is -1 when the program has no such uniform, for example because the GLSL
        // compiler dropped an unused one; the value is then skipped. The other setters by name
        // follow the same rule.
        var l = program.Location(name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private static unsafe void SetInt(RaylibShaderProgram program, string name, int value)
    {
        var l = program.Location(name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &value, (int)ShaderUniformDataType.Int, 1);
        }
    }

    private static unsafe void SetVector(RaylibShaderProgram program, string name, Vector4 value)
    {
        var l = program.Location(name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static unsafe void SetVector3(RaylibShaderProgram program, string name, Vector3 value)
    {
        var l = program.Location(name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private static Vector4 ToVector(Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
