using System.Diagnostics.CodeAnalysis;

// Methods called by name (tween callbacks, coroutines, advert callbacks) keep the names their callers
// send, first letter lower case included; the naming rule is silenced for each of them here, so every
// other member still follows it.

[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Brightvale.Tests.Animation.SelfRemover.iTweenCallback", Justification = "called by name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Brightvale.Tests.Core.PresentDialogProbe.onAppLovinEventReceived(System.String)", Justification = "called by name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Brightvale.Tests.Engine.MethodAndInputTests.Dialog.iTweenCallback", Justification = "called by name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Brightvale.Tests.Services.AdvertTests.Listener.onAppLovinEventReceived(System.String)", Justification = "called by name")]
