namespace Engine;

/// <summary>
/// One full-screen draw: the source bound as "_MainTex", the destination (null: the screen), a material pass, and for the
/// screen the pixel rectangle from the lower left to fill (null: all of it), blended over what is there when asked.
/// </summary>
public readonly record struct BlitDraw(object? Source, RenderTexture? Destination, Material Material, int Pass, Rect? ScreenRect, bool Blend);
