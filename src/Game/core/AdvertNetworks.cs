namespace Brightvale.Game;

/// <summary>
/// What the offer decisions need of the three rewarded-advert networks. The game reaches them
/// through <see cref="Params.Adverts"/>; notifications must arrive on the main thread.
/// </summary>
public interface IAdvertNetworks
{
    /// <summary>AdMob: initialise with the application identifier (once is enough; repeats are harmless).</summary>
    void AdMobInitialize();
    /// <summary>AdMob: build a fresh ad request and load a rewarded video for the unit identifier.</summary>
    void AdMobRequestVideo();
    bool AdMobLoaded { get; }
    /// <summary>AdMob notifications: the viewer earned the reward; the video was closed.</summary>
    void AttachAdMob(Action rewarded, Action closed);

    /// <summary>AppLovin: initialise, load a rewarded interstitial, name the receiver of its event texts.</summary>
    void AppLovinPrepare(string receiverObjectName);
    bool AppLovinReady { get; }

    /// <summary>The third network: initialised and an advert ready at the default placement.</summary>
    bool TavrinReady { get; }
}

/// <summary>No advert network at all: nothing is ever ready, so no advert offer is made.</summary>
public sealed class NoAdvertNetworks : IAdvertNetworks
{
    public void AdMobInitialize() { }
    public void AdMobRequestVideo() { }
    public bool AdMobLoaded => false;
    public void AttachAdMob(Action rewarded, Action closed) { }
    public void AppLovinPrepare(string receiverObjectName) { }
    public bool AppLovinReady => false;
    public bool TavrinReady => false;
}
