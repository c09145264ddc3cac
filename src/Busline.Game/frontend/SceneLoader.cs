using System.Collections;
using System.Globalization;
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Frontend;

/// <summary>
/// The loading panel's loader: waits 1.5 s, loads the named scene in the background with
/// activation held, shows the progress, and lets the new scene take over at 90 %.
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

    public IEnumerator LoadSceneCoroutine()
    {
        yield return Wait;
        yield return null;
        var op = SceneManager.LoadSceneAsync(sceneName_s);
        if (op == null) yield break; // unknown scene: logged by the scene service, panel left as it is
        op.AllowSceneActivation = false;
        // A later load request supersedes this one: it is then done and leaves the panel to the newer one.
        while (!op.IsDone)
        {
            if (loadingValue_T.IsAlive()) loadingValue_T.Value = "LOADING... " + (op.Progress * 100f).ToString("G7", CultureInfo.InvariantCulture) + "%";
            if (loadingBar_I.IsAlive()) loadingBar_I.FillAmount = op.Progress;
            if (op.Progress >= 0.9f)
            {
                if (loadingValue_T.IsAlive()) loadingValue_T.Value = "Please Wait";
                op.AllowSceneActivation = true;
            }
            yield return null;
        }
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
