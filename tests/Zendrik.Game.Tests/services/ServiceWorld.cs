/*
 * Gives a test a GameWorld with the static state reset. The constructor creates the world, resets
 * the statics, sets the device and then installs the game; Dispose ends the world and resets the
 * statics again, so hooks a test replaced do not reach the next one.
 */
using System;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>A fresh game world with this part's run-long singletons and hooks forgotten, and a device whose facts the test sets.</summary>
public sealed class ServiceWorld : IDisposable
{
    private readonly GameWorld _world;

    public ServiceWorld(SystemLanguage language = SystemLanguage.English)
    {
        _world = new GameWorld();
        // Runs before the install, so the game is set up on cleared statics.
        ForgetSingletons();
        Device = new DeviceFacts { systemLanguage = language };
        Platform.Device = Device;
        GameSetup.Install();
    }

    public DeviceFacts Device { get; }

    public string DataPath => _world.DataPath;

    public string DataFile(string name) => _world.DataFile(name);

    private static void ForgetSingletons()
    {
        LanguageManager.ResetForTests();
        GameQualitySetting.ResetForTests();
        HUD.ResetForTests();
        DueReminders.ResetForTests();
        ApplicationHandler.ResetForTests();
        RenderedBagView.FindSubject = RenderedBagView.DefaultSubject;
    }

    public void Dispose()
    {
        _world.Dispose();
        ForgetSingletons();
    }
}
