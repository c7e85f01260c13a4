using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>A hit filter for the image beside it: a touch counts only where the sprite's pixel under it is opaque enough.</summary>
[LuaExposed]
public class IrregularRaycastMask : Component, IRaycastFilter
{
    Image? _image;
    Sprite? _sprite;

    [LuaMember]
    public float alpahThreshold = 0.5f;

    public const string NotReadableMessage = "Mask texture not readable, set your sprite to Texture Type 'Advanced' and check 'Read/Write Enabled'";

    protected override void OnStart() => _image = GetComponent<Image>();

    [LuaMember]
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        var image = _image ?? GetComponent<Image>();
        if (image == null || image!.RectTransform is not { } rt)
            return true;
        _sprite = image.Sprite;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(rt, sp, eventCamera, out var local))
            return false;
        var r = rt.Rect;
        var p = new Vector2(local.X + rt.Pivot.X * r.Width, local.Y + rt.Pivot.Y * r.Height);
        // Without a sprite there is no pixel: the rect itself is the hit area.
        if (_sprite == null)
            return p.X >= 0f && p.Y >= 0f && p.X <= r.Width && p.Y <= r.Height;
        try
        {
            var t = _sprite!.Rect;
            float tx, ty;
            if (image.Type == ImageType.Sliced)
            {
                var b = _sprite.Border;
                tx = Sliced(p.X, t.X, t.Width, r.Width, b.X, b.Z);
                ty = Sliced(p.Y, t.Y, t.Height, r.Height, b.Y, b.W);
            }
            else
            {
                tx = r.Width != 0f ? t.X + t.Width * p.X / r.Width : float.NaN;
                ty = r.Height != 0f ? t.Y + t.Height * p.Y / r.Height : float.NaN;
            }
            if (!float.IsFinite(tx) || !float.IsFinite(ty))
                return false;
            // Points on the rect's edge must not read a neighbouring sprite of the atlas.
            int px = (int)Math.Clamp(MathF.Floor(tx), t.X, MathF.Max(t.X, t.XMax - 1f));
            int py = (int)Math.Clamp(MathF.Floor(ty), t.Y, MathF.Max(t.Y, t.YMax - 1f));
            return _sprite.Texture.GetPixel(px, py).A > alpahThreshold;
        }
        catch (TextureNotReadableException e)
        {
            Log.Error(NotReadableMessage + " " + e.Message);
            EngineObject.Destroy(this);
            return false;
        }
        catch (Exception e)
        {
            // A failure here must not break the event system's hit pass.
            Log.Exception(e, "irregular hit test of " + Name);
            return false;
        }
    }

    /// <summary>Texture coordinate along one axis of a sliced image: borders map one to one, the middle stretches.</summary>
    static float Sliced(float p, float tStart, float tSize, float rSize, float low, float high)
    {
        if (p < low)
            return tStart + p;
        if (p > rSize - high)
            return tStart + tSize - (rSize - p);
        float middle = rSize - low - high;
        if (middle <= 0f)
            return float.NaN;
        return tStart + low + (p - low) / middle * (tSize - low - high);
    }
}
