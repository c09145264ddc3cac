using Busline.Engine;

namespace Busline.Services.Adverts;

public enum ConsentStatus
{
    Unknown,
    /// <summary>The player has not answered yet: the form must be shown.</summary>
    Required,
    NotRequired,
    /// <summary>The player has answered (either way).</summary>
    Obtained,
}

/// <summary>The player's stored answer.</summary>
public enum ConsentAnswer
{
    None = 0,
    Allowed = 1,
    Declined = 2,
}

public enum DebugGeography
{
    Disabled,
    EEA,
    NotEEA,
}

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; }
    public List<string> TestDeviceHashedIds { get; init; } = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}

public sealed class FormError(int code, string message)
{
    public int ErrorCode { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>
/// The player's consent to adverts, kept in the settings store under <see cref="StoreKey"/>. The
/// desktop asks every player, wherever they are: until the question is answered, nothing may be
/// loaded. The form is a dialog over everything, answered with the mouse or the keyboard; the
/// answer can be changed later (<see cref="SetAnswer"/>, from a privacy panel).
/// </summary>
public sealed class ConsentInformation
{
    /// <summary>Stored integer: 0 (or absent) not answered, 1 allowed, 2 declined.</summary>
    public const string StoreKey = "AdvertConsent";

    private readonly AdvertService service;
    private readonly Runtime runtime;
    private bool updated;

    internal ConsentInformation(AdvertService service, Runtime runtime)
    {
        this.service = service;
        this.runtime = runtime;
    }

    public ConsentAnswer Answer
    {
        get
        {
            int v = runtime.Settings.GetInt(StoreKey, 0);
            return v is 1 or 2 ? (ConsentAnswer)v : ConsentAnswer.None;
        }
    }

    public ConsentStatus ConsentStatus => !updated ? ConsentStatus.Unknown : Answer == ConsentAnswer.None ? ConsentStatus.Required : ConsentStatus.Obtained;

    /// <summary>True while the consent form is on the screen.</summary>
    public bool FormShowing { get; private set; }

    /// <summary>The player answered the form, or the answer was changed.</summary>
    public event Action<ConsentAnswer>? Answered;

    /// <summary>Reads the stored answer; <paramref name="done"/> runs next frame with no error.</summary>
    public void Update(ConsentRequestParameters parameters, Action<FormError?> done)
    {
        _ = parameters;
        service.After(0f, () =>
        {
            updated = true;
            done(null);
        });
    }

    /// <summary>Adverts may be requested: the player allowed them.</summary>
    public bool CanRequestAds() => Answer == ConsentAnswer.Allowed;

    /// <summary>Stores an answer (a privacy panel changes it here).</summary>
    public void SetAnswer(ConsentAnswer answer)
    {
        runtime.Settings.SetInt(StoreKey, (int)answer);
        if (answer != ConsentAnswer.None) Answered?.Invoke(answer);
    }

    /// <summary>Forgets the answer, so the next start asks again.</summary>
    public void Reset() => runtime.Settings.SetInt(StoreKey, 0);

    /// <summary>
    /// Shows the form when the player has not answered yet and runs <paramref name="done"/> once
    /// answered; runs it next frame when no form is needed. With no screen to draw on (a headless
    /// run) the form cannot be shown and <paramref name="done"/> gets an error.
    /// </summary>
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> done)
    {
        if (service.Settings.ConsentFormFails || !service.Settings.Enabled)
        {
            service.After(0f, () => done(new FormError(1, service.Settings.Enabled ? "The consent form could not be loaded." : "Adverts are switched off.")));
            return;
        }
        if (Answer != ConsentAnswer.None)
        {
            service.After(0f, () => done(null));
            return;
        }
        if (!HasScreen)
        {
            service.After(0f, () => done(new FormError(2, "There is no screen to show the consent form on.")));
            return;
        }
        if (FormShowing) return;
        FormShowing = true;
        service.HoldForForm(true);
        service.Overlay.ShowConsentForm(answer =>
        {
            FormShowing = false;
            service.HoldForForm(false);
            SetAnswer(answer);
            done(null);
        });
    }

    /// <summary>False in headless runs, where nobody could answer; the program says so.</summary>
    public bool HasScreen { get; set; } = true;
}
