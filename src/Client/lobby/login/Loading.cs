using System.Collections;
using System.Globalization;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

/// <summary>
/// The start scene's view: the health notice for 3 seconds, then the "Login" scene loaded in the
/// background with a progress bar that reads a whole percentage.
/// </summary>
public class Loading : Component
{
    public Slider slider;
    public Text progressText;
    public SceneObject health;

    /// <summary>Seconds the notice stays.</summary>
    public const float NoticeSeconds = 3f;

    protected override void OnStart()
    {
        if (Alive.Is(health)) health.SetActive(true);
        StartRoutine(AutoHide());
    }

    IEnumerator AutoHide()
    {
        yield return new WaitSeconds(NoticeSeconds);
        if (Alive.Is(health)) health.SetActive(false);
        StartRoutine(LoadAsynchronously());
    }

    IEnumerator LoadAsynchronously()
    {
        var op = SceneManager.LoadSceneAsync("Login");
        while (true)
        {
            float p = Math.Clamp(op.Progress / 0.9f, 0f, 1f);
            if (slider != null) slider.Value = p;
            if (progressText != null) progressText.Content = ProgressText(p);
            Log.Info(p.ToString(CultureInfo.InvariantCulture));
            if (op.IsDone) yield break;
            yield return null;
        }
    }

    /// <summary>The percentage as a whole number (a half to the even neighbour) and "%".</summary>
    public static string ProgressText(float p)
        => ((short)Math.Round(p * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
}
