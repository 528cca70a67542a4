using Engine;
using Platform.Ads;
using Platform.Journal;
using Shell;

namespace Platform.Consent;

/// <summary>
/// Desktop stand-in for the user-consent SDK. An update decides, from the emulated region, whether
/// consent is needed and whether privacy options must be offered; the consent form and the
/// privacy-options form are drawn over the game (<see cref="ConsentFormOverlay"/>) with Accept and
/// Reject, answered by a person or by the emulated one. The status and the choice are kept in the
/// settings store, so a later run starts from them, as the phone SDK caches them. Every completion
/// runs on the main thread on a later frame.
///
/// Journal lines (sdk "consent"): "update" {region}, "update_done" {consent_status,
/// privacy_options}, "update_failed" {message}; "load_and_show_form"; "show_privacy_options_form";
/// "form_shown" {form}; "form_answer" {form, answer}; "form_failed" {message}; "reset".
/// Queries (can-request-ads, the status) are not journalled.
/// </summary>
public sealed class ConsentStandIn : IConsentSdk
{
    public const string StatusKey = "consent_standin.status";
    public const string PrivacyKey = "consent_standin.privacy_options";
    public const string ChoiceKey = "consent_standin.choice";

    readonly EventJournal? journal;
    readonly MainThreadTimers timers = new("CONSENT");
    ConsentFormOverlay? overlay;
    Action<FormError?>? formDone;

    public ConsentStandIn(ConsentOptions? options = null, EventJournal? journal = null)
    {
        Options = options ?? new ConsentOptions();
        Options.Validate();
        this.journal = journal;
    }

    public ConsentOptions Options { get; }
    EventJournal Journal => journal ?? EventJournal.Default;

    /// <summary>The form on screen, or null.</summary>
    public ConsentFormKind? CurrentForm { get; private set; }

    public ConsentStatus Status => (ConsentStatus)Settings.GetInt(StatusKey, 0);

    /// <summary>The stored choice: "accepted", "rejected", or "" before any.</summary>
    public string Choice => Settings.GetString(ChoiceKey, "");

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus =>
        (PrivacyOptionsRequirementStatus)Settings.GetInt(PrivacyKey, 0);

    public bool CanRequestAds() => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public void Update(ConsentRequestParameters request, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        Journal.Write(SdkNames.Consent, "update", ("region", Options.Region));
        timers.After(Options.UpdateLatencySeconds, () =>
        {
            if (Options.UpdateError != null)
            {
                Journal.Write(SdkNames.Consent, "update_failed", ("message", Options.UpdateError));
                onComplete(new FormError(1, Options.UpdateError));
                return;
            }
            bool inRegion = Options.Region == ConsentRegion.Eea;
            var status = !inRegion ? ConsentStatus.NotRequired : Choice.Length > 0 ? ConsentStatus.Obtained : ConsentStatus.Required;
            Settings.SetInt(StatusKey, (int)status);
            Settings.SetInt(PrivacyKey, (int)(inRegion ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired));
            Journal.Write(SdkNames.Consent, "update_done", ("consent_status", status), ("privacy_options", PrivacyOptionsRequirementStatus));
            onComplete(null);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Journal.Write(SdkNames.Consent, "load_and_show_form");
        switch (Status)
        {
            case ConsentStatus.Unknown:
                Fail(onComplete, new FormError(2, "The consent information has not been updated; call Update first."));
                break;
            case ConsentStatus.Required when Options.FormError != null:
                Fail(onComplete, new FormError(3, Options.FormError));
                break;
            case ConsentStatus.Required:
                ShowForm(ConsentFormKind.Consent, onComplete);
                break;
            default:
                timers.After(0, () => onComplete(null));
                break;
        }
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Journal.Write(SdkNames.Consent, "show_privacy_options_form");
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
            Fail(onComplete, new FormError(4, "The privacy options form is not required here."));
        else
            ShowForm(ConsentFormKind.PrivacyOptions, onComplete);
    }

    public void Reset()
    {
        Journal.Write(SdkNames.Consent, "reset");
        Settings.DeleteKey(StatusKey);
        Settings.DeleteKey(PrivacyKey);
        Settings.DeleteKey(ChoiceKey);
    }

    // ----- The form ---------------------------------------------------------------------------------

    void ShowForm(ConsentFormKind kind, Action<FormError?> onComplete)
    {
        if (CurrentForm != null)
        {
            Fail(onComplete, new FormError(5, "Another consent form is already showing."));
            return;
        }
        CurrentForm = kind;
        formDone = onComplete;
        Journal.Write(SdkNames.Consent, "form_shown", ("form", kind));
        if (EngineHost.Current != null && (overlay == null || overlay.IsDestroyed || overlay.Host != EngineHost.Current))
            overlay = ConsentFormOverlay.Create(this);
        overlay?.Show(kind, Choice);
        if (Options.AutoAnswer is { } answer)
            timers.After(Options.AutoAnswerSeconds, () => { if (CurrentForm == kind) Answer(answer); });
    }

    /// <summary>The person's click on the form on screen; the completion follows on the next frame.
    /// Returns false when no form is on screen.</summary>
    public bool Answer(ConsentAnswer answer)
    {
        if (CurrentForm is not { } kind) return false;
        var done = formDone!;
        CurrentForm = null;
        formDone = null;
        overlay?.Hide();
        Settings.SetString(ChoiceKey, answer == ConsentAnswer.Accept ? "accepted" : "rejected");
        if (kind == ConsentFormKind.Consent) Settings.SetInt(StatusKey, (int)ConsentStatus.Obtained);
        Journal.Write(SdkNames.Consent, "form_answer", ("form", kind), ("answer", answer));
        timers.After(0, () => done(null));
        return true;
    }

    void Fail(Action<FormError?> onComplete, FormError error)
    {
        timers.After(0, () =>
        {
            Journal.Write(SdkNames.Consent, "form_failed", ("message", error.Message));
            onComplete(error);
        });
    }
}
