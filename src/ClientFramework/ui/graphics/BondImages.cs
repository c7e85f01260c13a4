using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>Turns every numbered image below its object into a button that reacts only where its sprite is opaque enough.</summary>
[LuaExposed]
public class BondImages : Component
{
    public Dictionary<int, Image>? mAllImage;

    [LuaMember]
    public float alpahThreshold = 1f;

    protected override void OnCreate()
    {
        mAllImage = new Dictionary<int, Image>();
        foreach (var image in GetComponentsInChildren<Image>(true))
        {
            if (!int.TryParse(image.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
                continue;
            // A second image with the same number keeps the first registered and the rest going.
            if (!mAllImage.TryAdd(number, image))
            {
                Log.Error(Name + ": image number " + number.ToString(CultureInfo.InvariantCulture) + " is used twice; " + image.SceneObject.Name + " is left out");
                continue;
            }
            if (image.SceneObject.GetComponent<Button>() == null)
                image.SceneObject.AddComponent<Button>();
        }
        SetAlpahThreshold(alpahThreshold);
    }

    [LuaMember]
    public void SetAlpahThreshold(float value)
    {
        if (mAllImage == null)
            return;
        alpahThreshold = value;
        foreach (var image in mAllImage.Values)
        {
            if (image != null)
                image.HitAlphaThreshold = value;
        }
    }
}
