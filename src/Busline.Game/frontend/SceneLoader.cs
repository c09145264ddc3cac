using System.Collections;
using System.Globalization;
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Frontend;

/// <summary>
/// The loading panel's loader: waits 1.5 s, loads the named scene in the background with
/// activation held, shows the progress (the wait fills the first half of the bar, the load the
/// rest), and lets the new scene take over at 90 % of the load, saying "Please Wait".
/// </summary>
public sealed class SceneLoader : Behaviour, IStart
{
    public string sceneName_s = GameScenes.MainMenu;
    public Image? loadingBar_I;
    public Text? loadingValue_T;
    public bool executeInStart;

    private static readonly WaitForSeconds Wait = new(1.5f);

    public void Start()
    {
        if (executeInStart) LoadScene();
    }

    private Coroutine? loading;

    /// <summary>Starts the loading routine; a second start while one runs is refused (the first one carries on).</summary>
    public void LoadScene()
    {
        if (loading is { IsDone: false })
        {
            Log.Info($"Already loading {sceneName_s}");
            return;
        }
        loading = StartCoroutine(LoadSceneCoroutine());
    }

    public void LoadScene(string sceneName)
    {
        sceneName_s = sceneName;
        LoadScene();
    }

    /// <summary>True once the running routine's 1.5 s wait has passed (what follows is the load itself).</summary>
    public bool WaitOver { get; private set; }

    /// <summary>The part of the bar the 1.5 s wait fills before the background load starts.</summary>
    public const float WaitShare = 0.5f;

    public IEnumerator LoadSceneCoroutine()
    {
        // The wait is part of the player's wait: the bar and the number move through it rather than
        // standing at 0 %. It runs on game time, so a time scale of 0 holds it.
        // A scene the build does not have leaves the panel as it is (the load below says why).
        bool known = GameObject.Runtime.Scenes.IsRegistered(sceneName_s);
        WaitOver = false;
        float waited = 0f;
        if (known) Show(0f);
        // The wait is when the scene's templates and data are made (the load then only builds it)
        // and the renderer sends their meshes to the GPU.
        if (known)
        {
            GameObject.Runtime.Scenes.Prepare(sceneName_s);
            RenderWorld.Of(GameObject.Runtime).UploadAhead();
        }
        while (waited < Wait.Seconds)
        {
            yield return null;
            waited += Time.DeltaTime;
            if (known) Show(WaitShare * MathF.Min(1f, waited / Wait.Seconds));
        }
        WaitOver = true;
        yield return null;
        var op = SceneManager.LoadSceneAsync(sceneName_s);
        if (op == null) yield break; // unknown scene: logged by the scene service, panel left as it is
        op.AllowSceneActivation = false;
        // A later load request supersedes this one: it is then done and leaves the panel to the newer one.
        while (!op.IsDone)
        {
            // The background load (up to 0.9 while held) fills the rest of the bar.
            Show(WaitShare + (1f - WaitShare) * MathF.Min(1f, op.Progress / 0.9f));
            if (op.Progress >= 0.9f)
            {
                if (loadingValue_T.IsAlive()) loadingValue_T.Value = "Please Wait";
                op.AllowSceneActivation = true;
            }
            yield return null;
        }
    }

    private int shownPercent = -1;

    private void Show(float fraction)
    {
        if (loadingBar_I.IsAlive()) loadingBar_I.FillAmount = fraction;
        int percent = (int)MathF.Round(fraction * 100f);
        if (percent == shownPercent || !loadingValue_T.IsAlive()) return;
        shownPercent = percent;
        loadingValue_T.Value = "LOADING... " + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public IEnumerator LoadAsyncScene()
    {
        var op = SceneManager.LoadSceneAsync(sceneName_s);
        if (op == null) yield break;
        if (loadingBar_I.IsAlive()) loadingBar_I.FillAmount = op.Progress;
        if (loadingValue_T.IsAlive()) loadingValue_T.Value = "LOADING...     " + ((int)(op.Progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        while (!op.IsDone) yield return null;
    }
}
