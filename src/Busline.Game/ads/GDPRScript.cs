using Busline.Engine;
using Busline.Services.Adverts;

namespace Busline.Game.Ads;

/// <summary>
/// The start of every run's adverts: ask for consent (a dialog on first start), then start the
/// advert layer, then send the remote switch request. That chain is the only way adverts ever
/// start loading, so until the player has allowed them nothing loads. If the player allows them
/// later (from the privacy settings) the chain runs then.
/// </summary>
public sealed class GDPRScript : Behaviour, IAwake, IStart, IDestroyHandler
{
    /// <summary>The one test device of the consent request (a 36-character GUID text).</summary>
    public string testDeviceId = "";

    private bool started;
    private AdvertService? service;

    public void Awake()
    {
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
    }

    public void Start()
    {
        service = AdvertService.Of(GameObject.Runtime);
        service.Consent.Answered += OnAnswerChanged;
        var parameters = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = DebugGeography.EEA,
                TestDeviceHashedIds = [testDeviceId],
            },
        };
        service.Consent.Update(parameters, OnConsentInfoUpdated);
    }

    public void OnDestroy()
    {
        if (service != null) service.Consent.Answered -= OnAnswerChanged;
    }

    private void OnConsentInfoUpdated(FormError? updateError)
    {
        _ = updateError;
        service!.Consent.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (formError != null)
            {
                Log.Error(formError.Message);
                return;
            }
            if (service.Consent.CanRequestAds()) InitializeOnce();
        });
    }

    // The answer changed later (a privacy panel): allowing adverts starts what the first answer would
    // have (or, once started, asks the switch again, which reloads them); declining takes every advert away.
    private void OnAnswerChanged(ConsentAnswer answer)
    {
        if (!this.IsAlive()) return;
        if (answer == ConsentAnswer.Declined)
        {
            GoogleAdmobController.Instance?.WithdrawAdverts();
            return;
        }
        if (!started) InitializeOnce();
        else if (service!.IsInitialized && JsonParsing.Instance is { } parsing) parsing.LoadAds();
    }

    private void InitializeOnce()
    {
        if (started) return;
        started = true;
        service!.Initialize(OnInitialized);
    }

    private void OnInitialized(InitializationStatus? status)
    {
        if (status == null)
        {
            Log.Error("The advert layer failed to start.");
            return;
        }
        foreach (var (name, state) in status.GetAdapterStatusMap())
            Log.Info(string.Format("Adapter {0} is {1}", name, state));
        if (JsonParsing.Instance is { } parsing && parsing.IsAlive()) parsing.StartCoroutine(parsing.RequestWebService());
        else Log.Error("There is no advert switch to ask.");
        Log.Info("The advert layer has started.");
        if (GoogleAdmobController.Instance is { } manager) manager.isInitialized = true;
    }
}
