namespace Busline.Engine.UI;

/// <summary>
/// Makes a panel answer the keyboard while it is the topmost dialog on screen: Enter confirms,
/// Escape cancels. Each presses its button when one is set (so the button's own listeners and
/// sound run), else calls its event.
/// </summary>
public sealed class Dialog : Behaviour, IEnableHandler
{
    internal int layoutOrder;

    /// <summary>
    /// False for a screen's own resting dialog (a main menu answering the keys): it does not count
    /// among the dialogs asking something of the player (<see cref="UiSystem.OpenDialogCount"/>).
    /// </summary>
    public bool CountsAsOpen { get; set; } = true;

    public Button? ConfirmButton { get; set; }
    public Button? CancelButton { get; set; }
    public UiEvent OnConfirm { get; private set; } = new();
    public UiEvent OnCancel { get; private set; } = new();

    public void OnEnable() => UiSystem.Of(GameObject.runtime).AddDialog(this);
    public void OnDisable() => UiSystem.Of(GameObject.runtime).RemoveDialog(this);

    public void Confirm()
    {
        if (ConfirmButton.IsAlive()) ConfirmButton.Press();
        else OnConfirm.Invoke();
    }

    public void Cancel()
    {
        if (CancelButton.IsAlive()) CancelButton.Press();
        else OnCancel.Invoke();
    }
}
