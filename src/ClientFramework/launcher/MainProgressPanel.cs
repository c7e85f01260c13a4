using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>The launcher's progress bar: a filled image; the number text is the scripts' to write.</summary>
public class MainProgressPanel : Component
{
    public static MainProgressPanel? mInstance;

    public Text? mProgressNum;
    public Image? mProgress;

    public static MainProgressPanel? GetInstance() => mInstance;

    protected override void OnCreate()
    {
        mInstance = this;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
            mInstance = null;
    }

    /// <summary>Shows the bar filled to progress ÷ max (empty when max is 0).</summary>
    public void SetProgress(float max, float progress)
    {
        SceneObject.SetActive(true);
        if (mProgress != null)
            mProgress.FillAmount = max == 0f ? 0f : Math.Clamp(progress / max, 0f, 1f);
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void Release() => Destroy(SceneObject);
}
