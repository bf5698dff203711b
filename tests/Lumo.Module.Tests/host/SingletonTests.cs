/*
 * Checks when a Singleton component registers itself, and when it lets the registration go.
 * Registration is static per component type, so the tests follow Service.Instance and the logged
 * release lines through waking, duplicates, destruction and scene changes.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Scenes;

namespace Lumo.Module.Tests.host;

public sealed class SingletonTests : ModuleTest
{
    public sealed class Service : Singleton<Service>
    {
        /// <summary>
        /// The base call comes first, so its release line, if there is one, is logged before this
        /// one.
        /// </summary>
        protected override void OnDestroy()
        {
            base.OnDestroy();
            EngineLog.Log(" Service 释放了");
        }
    }

    [Fact]
    public void Nothing_is_registered_until_a_component_wakes_and_instance_never_creates_one()
    {
        Assert.Null(Service.Instance);
        Assert.False(Service.IsInitialized);
        Assert.Null(GameObject.Find("Service"));

        var inactive = new GameObject("inactive");
        // Deactivated before the component is added, so Awake waits until SetActive(true), and
        // registration waits with it.
        inactive.SetActive(false);
        Service sleeping = inactive.AddComponent<Service>();
        Assert.Null(Service.Instance);

        inactive.SetActive(true);
        Assert.Same(sleeping, Service.Instance);
        Assert.True(Service.IsInitialized);
    }

    [Fact]
    public void A_second_component_stays_unregistered_and_destroying_it_leaves_the_first_alone()
    {
        Service first = new GameObject("first").AddComponent<Service>();
        Service second = new GameObject("second").AddComponent<Service>();
        Assert.Same(first, Service.Instance);

        GameObject.Destroy(second.GameObject);

        Assert.Same(first, Service.Instance);
        Assert.DoesNotContain("绑定脚本的单列释放了", Lines.Select(l => l.Text));
        // Only the subclass line appears: the base logs its release for the registered component
        // alone, and second never was.
        Assert.Equal([" Service 释放了"], Lines.Select(l => l.Text));
    }

    [Fact]
    public void Destroying_the_registered_component_logs_the_release_before_the_subclass_step_and_clears_it()
    {
        Service first = new GameObject("first").AddComponent<Service>();

        Component.Destroy(first);

        Assert.Equal(["绑定脚本的单列释放了", " Service 释放了"], Lines.Select(l => l.Text));
        Assert.Null(Service.Instance);
        Assert.False(Service.IsInitialized);
        // The slot is empty again, so a later component can take it.
        Service next = new GameObject("next").AddComponent<Service>();
        Assert.Same(next, Service.Instance);
    }

    [Fact]
    public void A_registered_component_destroyed_by_its_scene_counts_as_no_registration()
    {
        SceneManager.Register("Holder", _ => new GameObject("holder").AddComponent<Service>());
        SceneManager.Register("Other", _ => { });
        SceneManager.LoadScene("Holder");
        Assert.True(Service.IsInitialized);

        // Loading by name destroys the Holder scene's objects, which must clear the registration
        // just as a direct Destroy does.
        SceneManager.LoadScene("Other");

        Assert.False(Service.IsInitialized);
        Assert.Null(Service.Instance);
    }
}
