namespace Shell;

/// <summary>An app-open ad.</summary>
public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}
