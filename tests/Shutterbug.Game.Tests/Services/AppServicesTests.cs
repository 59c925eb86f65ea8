using Shutterbug.Content;
using Shutterbug.Game.Services;
using Shutterbug.Game.Sound;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Services;

namespace Shutterbug.Game.Tests.Services;

public class AppServicesTests
{
    /// <summary>
    /// No frame is run before the assertions, so starting the service and activating it both have
    /// to happen within AddComponent.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, false)] // starts the service, which reports success: activation
    [InlineData(true, false, 1, false)]  // already running: activation only
    [InlineData(false, true, 0, true)]   // fails to start: logged, no activation
    public void Social_service_is_started_once_and_activated_only_when_initialised(bool alreadyUp, bool fails, int activations, bool failureLogged)
    {
        using var host = new HeadlessHost();
        var social = new LocalSocialService { FailInitialization = fails };
        if (alreadyUp) social.Initialize(() => { }, _ => { });
        AppServices.Social = social;
        // Drops the line that the already running service logged when the test started it. What
        // remains comes from the component: no "initialising" line in that row and one in the
        // others, the failing one included.
        Log.Clear();

        new GameObject("Social").AddComponent<SocialSdkInitializer>();

        Assert.Equal(activations, social.Activations);
        Assert.Equal(failureLogged, Log.Lines.Contains("Failed to Initialize the Social SDK"));
        Assert.Equal(alreadyUp ? 0 : 1, Log.Lines.Count(l => l == "social: initialising"));
    }

    [Fact]
    public void The_social_overlay_halts_and_resumes_game_time()
    {
        using var host = new HeadlessHost();
        var social = new LocalSocialService();
        AppServices.Social = social;
        new GameObject("Social").AddComponent<SocialSdkInitializer>();

        social.SetGameShown(false);
        // Read after the game is covered, so three frames that add nothing must leave exactly this
        // value.
        var before = Time.GameTime;
        host.Frames(3);
        Assert.Equal(before, Time.GameTime);

        social.SetGameShown(true);
        host.Frames(3);
        Assert.True(Time.GameTime > before);
    }

    [Fact]
    public void Analytics_starts_at_the_first_frame()
    {
        using var host = new HeadlessHost();
        var analytics = new LocalAnalyticsService();
        AppServices.Analytics = analytics;
        new GameObject("Analytics").AddComponent<AnalyticsInitializer>();
        // Adding the component must not start analytics yet; this is the difference from the
        // social one.
        Assert.False(analytics.IsInitialized);
        host.Frame();
        Assert.True(analytics.IsInitialized);
    }

    [Fact]
    public void The_shipped_park_starts_both_services_and_its_sound_key_and_focus_work()
    {
        using var host = new HeadlessHost();
        var analytics = new LocalAnalyticsService();
        var social = new LocalSocialService();
        AppServices.Analytics = analytics;
        AppServices.Social = social;
        GameContent.Load();
        host.Frame();
        Assert.True(analytics.IsInitialized);
        Assert.Equal(1, social.Activations);

        // The window losing focus stands for the social overlay covering the game.
        social.SetGameShown(false);
        var before = Time.GameTime;
        host.Frames(2);
        Assert.Equal(before, Time.GameTime);
        social.SetGameShown(true);

        host.KeyDown(Key.M);
        host.Frame();
        Assert.False(SoundSettingsProvider.SoundOn);
    }

    [Theory]
    [InlineData(false, true)] // the app's stand-in is in use: the window's focus covers the game
    [InlineData(true, false)] // another service was installed: focus is not the overlay
    public void The_parks_own_stand_ins_are_installed_only_where_none_is_and_take_the_windows_focus(bool own, bool halts)
    {
        using var host = new HeadlessHost();
        var other = new LocalSocialService();
        if (own) AppServices.Social = other;
        GameContent.Load();
        Assert.True(AppServices.HasAnalytics);
        // In the first row the park has put in its own service, so the reference differs; in the
        // second the installed one must still be there.
        Assert.Equal(own, ReferenceEquals(other, AppServices.Social));
        host.Frame();

        LocalServices.SetGameShown(false);
        var before = Time.GameTime;
        host.Frames(2);
        // Time standing still is compared with the row's expectation, so one line covers the
        // halted and the running case.
        Assert.Equal(halts, Time.GameTime == before);
        LocalServices.SetGameShown(true);
    }
}
