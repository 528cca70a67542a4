namespace Platform.Consent;

/// <summary>How the desktop consent SDK behaves. Times are seconds of the run's clock.</summary>
public sealed record ConsentOptions
{
    /// <summary>The emulated region: <see cref="ConsentRegion.Eea"/> needs the consent form and
    /// offers privacy options; <see cref="ConsentRegion.Other"/> needs neither.</summary>
    public ConsentRegion Region { get; init; } = ConsentRegion.Eea;

    /// <summary>Time an update of the consent information takes.</summary>
    public double UpdateLatencySeconds { get; init; } = 0.3;

    /// <summary>When set, every update fails with this message.</summary>
    public string? UpdateError { get; init; }

    /// <summary>When set, a required consent form fails to load with this message.</summary>
    public string? FormError { get; init; }

    /// <summary>The emulated person's answer on every form; null: a person clicks.</summary>
    public ConsentAnswer? AutoAnswer { get; init; }

    /// <summary>Time the emulated person takes to answer.</summary>
    public double AutoAnswerSeconds { get; init; } = 1.0;

    public void Validate()
    {
        if (!(UpdateLatencySeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(UpdateLatencySeconds), UpdateLatencySeconds, "consent: the update latency must be 0 seconds or more");
        if (!(AutoAnswerSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(AutoAnswerSeconds), AutoAnswerSeconds, "consent: the answer delay must be 0 seconds or more");
    }
}
