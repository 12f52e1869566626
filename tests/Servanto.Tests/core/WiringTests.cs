/*
 * Checks that UIManager operations fail loudly when a controller they depend on was never added to
 * the app. Each row of Operations pairs a call with the type name its error must contain, and the
 * test runs that call on an app that was given a UIManager alone.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.backend;
using Servanto.core;
using Servanto.ordering;
using Servanto.Ui.Loop;

namespace Servanto.Tests.core;

/// <summary>A controller the device layout forgot makes the operation that needs it fail, naming it, instead of doing nothing.</summary>
public sealed class WiringTests
{
    public static TheoryData<string, Action<UIManager>, string> Operations => new()
    {
        { "empty tab name", ui => ui.AddAufschreibenName(), nameof(Notify) },
        { "reload of the price list", ui => ui.LoadItems(), nameof(SupabaseManager) },
        { "recap", ui => ui.RecapPress(), nameof(SupabaseManager) },
        { "open-tab refresh", ui => ui.RefreshAufgeschrieben(), nameof(SupabaseManager) },
        { "article buttons", ui => ui.CreateKellnerButtons(), nameof(ItemManager) },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_operation_whose_collaborator_is_missing_fails_and_names_it(string operation, Action<UIManager> run, string missing)
    {
        // No loop runs and no task is awaited, so the exception has to come straight out of the
        // call itself.
        var app = new ServantoApp(new MainLoop(), new PlatformLog(NullLogger.Instance), new ServantoSettings());
        var ui = app.Add(new UIManager());

        var e = Assert.Throws<InvalidOperationException>(() => run(ui));
        Assert.True(e.Message.Contains(missing, StringComparison.Ordinal), $"{operation}: {e.Message}");
    }
}
