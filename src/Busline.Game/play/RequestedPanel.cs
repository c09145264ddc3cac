using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>Opens the panel a run asked for (<see cref="PlayRequest.ShowPanel"/>) a second after play starts.</summary>
public sealed class RequestedPanel : Behaviour, IStart
{
    public void Start()
    {
        var request = GameObject.Runtime.Services.Get<PlayRequest>();
        if (request?.ShowPanel is not { } panel) return;
        if (Ads.AdvertShowcase.Handles(panel))
        {
            StartCoroutine(Ads.AdvertShowcase.ShowWhenLoaded(panel));
            return;
        }
        Invoke(panel switch { "pause" => nameof(ShowPause), "win" => nameof(ShowWin), "map" => nameof(ShowMap), _ => nameof(ShowFail) }, 1f);
    }

    private void ShowPause() => GameController.Instance?.PauseButtonPressed();

    private void ShowMap() => FindObjectOfType<CityMapPanel>(includeInactive: true)?.Open();

    private void ShowWin()
    {
        OpenHud();
        GameObjectsContainer.Instance?.currentLevelController_Script?.LevelWin();
    }

    private void ShowFail()
    {
        OpenHud();
        GameObjectsContainer.Instance?.currentLevelController_Script?.LevelFail();
    }

    private static void OpenHud()
    {
        var ui = UiObjectsContainer.Instance;
        if (ui?.canvas.IsAlive() == true) ui.canvas.SetActive(true);
    }
}
