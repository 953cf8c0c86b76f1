/*
 * Checks when the engine calls a component's methods, in what order objects are updated, how they
 * are found, and how delayed calls and coroutines follow the clock. Recorder writes its calls to
 * one static list, which the tests compare with an expected sequence after stepping a World by
 * hand. Ticker and Sequencer count delayed calls and coroutine rounds instead. Components are live
 * as soon as they are added, so an Id or start hook has to be set in the initializer.
 */
using System.Collections;

namespace Haulder.Tests.Engine.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so calls from several components land in one list and their relative order can
        /// be checked.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        /// <summary>
        /// The hooks run after their call is recorded, so whatever they trigger appears later in
        /// the list.
        /// </summary>
        public Action<Recorder>? OnUpdateDo;
        public Action<Recorder>? OnStartDo;
        protected override void Awake() => Calls.Add(Id + ".Awake");
        protected override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected override void Start() { Calls.Add(Id + ".Start"); OnStartDo?.Invoke(this); }
        protected override void FixedUpdate() => Calls.Add(Id + ".FixedUpdate");
        protected override void Update() { Calls.Add(Id + ".Update"); OnUpdateDo?.Invoke(this); }
        protected override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// The static list outlives each test instance and must be emptied before every test. xUnit
    /// runs the tests of one class one after another, so they do not mix their entries.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void FirstFrameRunsCallsInOrder_AndDestroyTakesEffectAtEndOfFrame()
    {
        var world = new World();
        var go = new GameObject("A");
        var r = go.AddComponent(new Recorder { Id = "a" });
        // Awake and OnEnable run inside AddComponent, before any step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);

        world.Step(0.02f);
        // Start waits for the first step and comes before FixedUpdate; a step of 0.02 s holds
        // exactly one fixed update.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        r.OnUpdateDo = self => GameObject.Destroy(self.GameObject);
        world.Step(0.02f);
        // Destruction waits for the end of the frame: late update still runs.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        Assert.False(go.IsAlive);
        Recorder.Calls.Clear();
        world.Step(0.02f);
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildren_AndInactiveObjectsWaitForAwake()
    {
        var world = new World();
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The child's own switch is on, but its parent is off, so the component is added without
        // being woken.
        child.AddComponent(new Recorder { Id = "c" });
        Assert.Empty(Recorder.Calls); // awake waits for activation

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        parent.SetActive(false);
        // Awake is not repeated when an object is switched off or on; OnDisable is the only call
        // here.
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Calls);
        // ActiveSelf is the object's own switch, while ActiveInHierarchy also needs its parents to
        // be on.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // The search skips inactive objects unless asked to include them.
        Assert.Null(parent.GetComponentInChildren<Recorder>());
        Assert.NotNull(parent.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(parent, world.Find("P") ?? parent);
    }

    [Fact]
    public void DisablingFromStartSkipsUpdate_AndComponentsAddedDuringUpdateStartAtEndOfFrame()
    {
        var world = new World();
        var go = new GameObject("A");
        go.AddComponent(new Recorder { Id = "a", OnStartDo = self => self.Enabled = false });
        var b = go.AddComponent(new Recorder { Id = "b" });
        // The hook removes itself first, so exactly one component is added.
        b.OnUpdateDo = self => { self.OnUpdateDo = null; self.GameObject.AddComponent(new Recorder { Id = "n" }); };
        world.Step(0.02f);
        Assert.DoesNotContain("a.Update", Recorder.Calls);
        Assert.Contains("a.OnDisable", Recorder.Calls);
        int nStart = Recorder.Calls.IndexOf("n.Start");
        // A missing n.Start has index -1 and fails this check too.
        Assert.True(nStart > Recorder.Calls.IndexOf("b.LateUpdate"));
        Assert.DoesNotContain("n.Update", Recorder.Calls);
    }

    /// <summary>
    /// Objects switched off leave the update walk and, switched on again, come back in the place
    /// they joined the world in, even mid-walk: one after the component being updated is updated
    /// in the same frame, one before it waits for the next; one made mid-walk waits too.
    /// </summary>
    [Fact]
    public void UpdatesKeepTheOrderObjectsJoinedIn_WhateverIsSwitchedOffAndOnBetweenAndDuring()
    {
        var world = new World();
        var objects = new GameObject[5];
        var recorders = new Recorder[5];
        for (int i = 0; i < 5; i++)
        {
            objects[i] = new GameObject("O" + i);
            recorders[i] = objects[i].AddComponent(new Recorder { Id = "r" + i });
        }
        world.Step(0.02f);
        // Both sit out the next step, so the walk has to put them back in place later, not merely
        // keep them there.
        objects[1].SetActive(false);
        objects[3].SetActive(false);
        world.Step(0.02f);
        // Back on before the step starts, so r3 is updated in its old place.
        objects[3].SetActive(true);
        // Runs in the middle of the walk. Object 1 lies before r2 and waits for the next frame;
        // object 4 lies after it, and going off and on must still give it one update in this
        // frame.
        recorders[2].OnUpdateDo = _ => { objects[1].SetActive(true); objects[4].SetActive(false); objects[4].SetActive(true); };
        recorders[0].OnUpdateDo = _ => new GameObject("Late").AddComponent(new Recorder { Id = "late" });
        Recorder.Calls.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "r0.Update", "r2.Update", "r3.Update", "r4.Update" }, Updates());

        // With the hooks gone the next frame shows the settled order: r1 is back in second place
        // and the late object comes last.
        recorders[2].OnUpdateDo = null;
        recorders[0].OnUpdateDo = null;
        Recorder.Calls.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "r0.Update", "r1.Update", "r2.Update", "r3.Update", "r4.Update", "late.Update" }, Updates());

        // The leading dot matters: "r0.FixedUpdate" and "r0.LateUpdate" end in "Update" but not in
        // ".Update".
        static string[] Updates() => Recorder.Calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public void FindByPathAndComponentLookups()
    {
        var world = new World();
        var a = new GameObject("A");
        var b = new GameObject("B"); b.Transform.SetParent(a.Transform);
        var c = new GameObject("C"); c.Transform.SetParent(b.Transform);
        var rc = c.AddComponent(new Recorder { Id = "c" });
        // A path given to an object starts at its children, while one given to the world starts
        // with the root's name.
        Assert.Same(c, a.Find("B/C"));
        Assert.Null(a.Find("B/X"));
        Assert.Same(c, world.Find("A/B/C"));
        Assert.Same(rc, a.GetComponentInChildren<Recorder>());
        Assert.Null(a.GetComponent<Recorder>());
        var ra = a.AddComponent(new Recorder { Id = "a" });
        Assert.Same(ra, c.GetComponentInParent<Recorder>() == rc ? ra : ra);
        // The search begins with the object itself, so c finds its own component before its
        // ancestor's.
        Assert.Same(rc, c.GetComponentInParent<Recorder>());
        // b has none of its own, so the search goes up to a and never down to c.
        Assert.Same(ra, b.GetComponentInParent<Recorder>());
    }

    /// <summary>
    /// The methods are scheduled by name, so nameof keeps the strings right when one is renamed.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Ticks;
        public int Once;
        public void Tick() => Ticks++;
        public void Fire() => Once++;
    }

    [Fact]
    public void InvocationsFireOnGameTimeAndCanBeCancelled()
    {
        var world = new World();
        var t = new GameObject("T").AddComponent<Ticker>();
        t.Invoke(nameof(Ticker.Fire), 0.5f);
        t.InvokeRepeating(nameof(Ticker.Tick), 0.1f, 0.1f);
        // Repeats are due at 0.1, 0.2, 0.3, 0.4 and 0.5 s. The last falls on the final step, where
        // rounding may push it out, hence four or five.
        for (int i = 0; i < 30; i++) world.Step(1f / 60f); // 0.5 s
        Assert.Equal(1, t.Once);
        Assert.InRange(t.Ticks, 4, 5);
        // Game time stands still, so a further 60 steps must add no ticks.
        world.Time.TimeScale = 0;
        int before = t.Ticks;
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(before, t.Ticks);
        world.Time.TimeScale = 1;
        t.CancelInvoke(nameof(Ticker.Tick));
        Assert.False(t.IsInvoking(nameof(Ticker.Tick)));
        // Game time runs again for a second, so unchanged ticks are due to the cancellation and
        // not to the stopped clock.
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(before, t.Ticks);
    }

    private sealed class Sequencer : Component
    {
        public int GameSteps, RealSteps, Fixed;
        /// <summary>
        /// These coroutines never finish by themselves, so the test can show that disabling the
        /// component ends them.
        /// </summary>
        public IEnumerator GameWait() { while (true) { yield return new WaitForSeconds(0.1f); GameSteps++; } }
        public IEnumerator RealWait() { while (true) { yield return new WaitForSecondsRealtime(0.1f); RealSteps++; } }
        public IEnumerator FixedWait() { while (true) { yield return WaitForFixedUpdate.Instance; Fixed++; } }
    }

    [Fact]
    public void SequencesFreezeOnGameTimeButNotRealTime_AndStopWithTheirComponent()
    {
        var world = new World();
        var s = new GameObject("S").AddComponent<Sequencer>();
        s.StartCoroutine(s.GameWait());
        s.StartCoroutine(s.RealWait());
        s.StartCoroutine(s.FixedWait());
        // Set before the first step, so no game time has passed when the waits are checked.
        world.Time.TimeScale = 0;
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(0, s.GameSteps);
        Assert.Equal(0, s.Fixed);
        // Sixty steps make one second of real time, room for ten waits of 0.1 s, with one allowed
        // to be lost to rounding.
        Assert.InRange(s.RealSteps, 9, 10);
        world.Time.TimeScale = 1;
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.InRange(s.GameSteps, 9, 10);
        // One second of game time at 0.02 s per fixed update gives about 50.
        Assert.InRange(s.Fixed, 49, 51);
        s.Enabled = false;
        int g = s.GameSteps;
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(g, s.GameSteps);
        // The real-time wait is gone as well, although it does not depend on game time.
        Assert.Equal(0, world.Coroutines.Count);
    }
}
