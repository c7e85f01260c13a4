/*
 * Switches off raycasts on images and texts, and attaches a ButtonSoundPlay to buttons and
 * toggles. The helpers accept null and then do nothing, or answer false in the case of IsCloseBtn.
 * OptimizingButton asks IsCloseBtn, which goes by the graphic's name, to choose between the close
 * and the normal sound.
 */
using ClientFramework;
using Engine;
using Engine.UI;

namespace ZuFrame;

/// <summary>Makes panel elements cheaper and gives buttons and toggles their click sounds.</summary>
public static class ComponentOptimizing
{
    /// <summary>
    /// Held in lower case because IsCloseBtn lowers the graphic's name before an ordinal search; a
    /// mixed-case entry would never match.
    /// </summary>
    public static readonly string[] closeName = { "X_GY_guanbi01".ToLowerInvariant(), "GY_close".ToLowerInvariant(), "main_guanbi" };

    public static void OptimizingImage(Image? image)
    {
        if (image != null)
            image.RaycastTarget = false;
    }

    public static void OptimizingText(Text? text)
    {
        if (text == null)
            return;
        text.RaycastTarget = false;
        text.SupportRichText = false;
    }

    public static void OptimizingMask(Mask? mask)
    {
    }

    public static void OptimizingButton(Button? button)
    {
        // An existing ButtonSoundPlay is left as it is, so a second run adds no duplicate and a
        // sound set earlier survives.
        if (button == null || button.SceneObject.GetComponent<ButtonSoundPlay>() != null)
            return;
        var sound = button.SceneObject.AddComponent<ButtonSoundPlay>();
        sound.audioName = IsCloseBtn(button) ? SoundName.ButtonClose : SoundName.ButtonNormal;
    }

    public static void OptimizingToggle(Toggle? toggle)
    {
        if (toggle == null || toggle.SceneObject.GetComponent<ButtonSoundPlay>() != null)
            return;
        toggle.SceneObject.AddComponent<ButtonSoundPlay>().audioName = SoundName.ButtonToggle;
    }

    public static bool IsCloseBtn(Button? btn)
    {
        if (btn == null)
            return false;
        var image = btn.SceneObject.GetComponent<Image>();
        string name;
        // An Image without a sprite gives an empty name and so false; the texture is consulted
        // only when there is no Image.
        if (image != null)
            name = image.Sprite?.Name.ToLowerInvariant() ?? "";
        else
            name = btn.TargetGraphic?.MainTexture?.Name.ToLowerInvariant() ?? "";
        foreach (var part in closeName)
        {
            if (name.Contains(part, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
