/*
 * Checks how the sound and vibration settings are read from stored integers, written back and
 * announced. The tests construct the model directly over a preferences store in a temporary
 * folder, with no scene or host. Events are observed by subscribing before the writes, so their
 * number and order can be compared.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;

namespace CoinToss.Game.Tests.Game;

public sealed class SettingsModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each row starts with an
    /// empty folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(null, true, false)]   // a fresh install plays sound and does not vibrate
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    [InlineData(2, false, false)]
    [InlineData(-1, false, false)]
    public void Stored_values_read_as_on_only_when_exactly_one(int? stored, bool sound, bool vibration)
    {
        var store = new PreferencesStore(_folder, new MemoryLog());
        // The null row writes nothing, leaving both keys absent so that the defaults show: sound
        // on, vibration off. With a key present, only 1 reads as on; 2 and -1 read as off.
        if (stored is { } value)
        {
            store.SetInt("sound", value);
            store.SetInt("vibration", value);
        }

        var settings = new GameSettins_model(store);

        Assert.Equal((sound, vibration), (settings.sound, settings.vibration));
    }

    [Fact]
    public void Every_write_stores_and_announces_even_without_a_change()
    {
        var store = new PreferencesStore(_folder, new MemoryLog());
        var settings = new GameSettins_model(store);
        var changes = 0;
        settings.Event_Changed += () => changes++;

        // A fresh model already has sound on and vibration off, so none of these three writes
        // changes a value, yet three announcements are expected.
        settings.sound = true;
        settings.sound = true;
        settings.vibration = false;

        Assert.Equal(3, changes);
        Assert.Equal(1, store.GetInt("sound"));
        // Storing the default still creates the key.
        Assert.True(store.HasKey("vibration"));
        // Constructing a model also makes it the shared instance.
        Assert.Same(settings, GameSettins_model.GetInstance());
    }

    /// <summary>A listener to Changed finds the new value already kept and stored; the model's errors reach their listeners after.</summary>
    [Fact]
    public void Settings_raise_changed_with_the_new_value_in_place_before_an_error()
    {
        var store = new PreferencesStore(_folder, new MemoryLog());
        var settings = new GameSettins_model(store);
        var order = new List<string>();
        // The handler reads both the model and the store while the event is being raised, so it
        // would record the old value if either were updated afterwards.
        settings.Event_Changed += () => order.Add($"changed sound {settings.sound} stored {store.GetInt("sound")} vibration {settings.vibration}");
        settings.Event_Error += () => order.Add("error");

        settings.sound = false;
        settings.vibration = true;
        settings.Error();
        // Nobody listens to this one: raising its events is harmless.
        var unheard = new GameSettins_model(new PreferencesStore(_folder, new MemoryLog()));
        unheard.Changed();
        unheard.Error();

        // The first entry still shows vibration False because that write comes second; each write
        // announces once, with the state at that moment.
        Assert.Equal(["changed sound False stored 0 vibration False", "changed sound False stored 0 vibration True", "error"], order);
        Assert.Equal((false, true), (settings.sound, settings.vibration));
    }
}
