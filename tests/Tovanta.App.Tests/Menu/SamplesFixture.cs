using System.Reflection;
using Tovanta.App.Platform;
using Tovanta.App.Scenes;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Core;

namespace Tovanta.App.Tests.Menu;

/// <summary>The samples panel of a running app, built by the scene when it carries one.</summary>
internal static class SamplesFixture
{
    public static SceneObject Panel(AppHarness app) => app.Get("Samples");

    /// <summary>An ads SDK whose interstitial is always ready and stays up until the test closes it.</summary>
    public sealed class ReadyInterstitialAds : IAdsSdk
    {
        public List<Interstitial> Interstitials { get; } = new();
        public IReadOnlyList<IBannerView> Banners => Array.Empty<IBannerView>();
        public bool IsShowingFullScreenAd => Interstitials.Any(i => i.Shown > i.Closed);
        public void Initialize(Action<string> onComplete) => onComplete("ready");
        public IBannerView CreateBanner(string adUnitId, int width, int height, AdPosition position) => new NoBanner(adUnitId);
        public IInterstitialAd CreateInterstitial(string adUnitId)
        {
            var i = new Interstitial(adUnitId);
            Interstitials.Add(i);
            return i;
        }

        private sealed class NoBanner(string id) : IBannerView
        {
            public string AdUnitId => id;
            public void LoadAd(AdRequest request) { }
            public bool IsLoaded => false;
        }

#pragma warning disable CS0067
        public sealed class Interstitial(string id) : IInterstitialAd
        {
            public int Shown { get; private set; }
            public string AdUnitId => id;
            public void LoadAd(AdRequest request) { }
            public bool IsLoaded() => true;
            public void Show() => Shown++;
            public int Closed { get; private set; }
            public void Close() { Closed++; OnAdClosed?.Invoke(this, EventArgs.Empty); }
            public event EventHandler<EventArgs>? OnAdLoaded;
            public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
            public event EventHandler<EventArgs>? OnAdOpening;
            public event EventHandler<EventArgs>? OnAdClosed;
            public event EventHandler<EventArgs>? OnAdLeavingApplication;
        }
#pragma warning restore CS0067
    }
}
