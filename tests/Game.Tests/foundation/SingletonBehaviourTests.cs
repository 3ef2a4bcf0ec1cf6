/*
 * Exercises a base class that gives each manager type one static Instance, set when the component
 * is created. The two nested managers have their own Instance because the base is generic over the
 * manager type. The tests follow an instance through creation, duplication, destruction and late
 * activation, and use TrackerScope to check that only a duplicate of a living instance is
 * reported.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class SingletonBehaviourTests
{
    public class RadioManager : SingletonBehaviour<RadioManager>
    {
    }

    public class WeatherManager : SingletonBehaviour<WeatherManager>
    {
        /// <summary>
        /// Set after base.OnCreated returns, so it is true only if the base had already recorded
        /// this object, which a derived class may then rely on.
        /// </summary>
        public bool m_baseRanFirst;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_baseRanFirst = ReferenceEquals(Instance, this);
        }
    }

    [Fact]
    public void The_created_manager_is_the_instance()
    {
        using var host = new HeadlessHost();
        var radio = new SceneObject("Radio").AddComponent<RadioManager>();
        Assert.Same(radio, RadioManager.Instance);
    }

    [Fact]
    public void A_second_instance_is_reported_with_the_full_type_name_and_wins()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var first = new SceneObject("Radio 1").AddComponent<RadioManager>();
        Assert.Empty(tracker.AssertMessages);
        var second = new SceneObject("Radio 2").AddComponent<RadioManager>();

        Assert.Equal(["Singleton created twice - " + typeof(RadioManager).FullName], tracker.AssertMessages);
        // The context names the newer object, the one that caused the clash. Single also requires
        // that exactly one event was raised.
        Assert.Contains("Radio 2", (string)tracker.Events.Single().Parameters["context"]!, StringComparison.Ordinal);
        Assert.Same(second, RadioManager.Instance);
        // Replacing the instance does not destroy the older component; it merely can no longer be
        // reached through Instance.
        Assert.True(first.IsAlive(), "the older one keeps running, unreachable");
    }

    [Fact]
    public void A_destroyed_instance_reads_as_absent_and_a_new_one_replaces_it_quietly()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var radio = new SceneObject("Radio").AddComponent<RadioManager>();
        SceneObject.Destroy(radio.SceneObject);
        // Checked both before and after the step: a destroyed manager has to read as null in the
        // same frame, not just once the frame has ended.
        Assert.Null(RadioManager.Instance);
        host.Step();
        Assert.Null(RadioManager.Instance);

        var again = new SceneObject("Radio again").AddComponent<RadioManager>();
        Assert.Same(again, RadioManager.Instance);
        // The destroyed radio does not count as a first instance, so creating its successor is no
        // duplicate.
        Assert.Empty(tracker.AssertMessages);
    }

    [Fact]
    public void Each_manager_type_has_its_own_instance()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var radio = new SceneObject("Radio").AddComponent<RadioManager>();
        var weather = new SceneObject("Weather").AddComponent<WeatherManager>();
        Assert.Same(radio, RadioManager.Instance);
        Assert.Same(weather, WeatherManager.Instance);
        Assert.True(weather.m_baseRanFirst);
        // Clearing one type's instance must leave the other's alone, so radio is read again
        // afterwards.
        SceneObject.Destroy(weather.SceneObject);
        Assert.Same(radio, RadioManager.Instance);
        Assert.Empty(tracker.AssertMessages);
    }

    [Fact]
    public void A_manager_on_an_inactive_object_records_itself_when_first_activated()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("Weather");
        // On an inactive object OnCreated waits for the first activation, so Instance stays null
        // after AddComponent and is filled by SetActive(true).
        holder.SetActive(false);
        var weather = holder.AddComponent<WeatherManager>();
        Assert.Null(WeatherManager.Instance);
        holder.SetActive(true);
        Assert.Same(weather, WeatherManager.Instance);
    }
}
