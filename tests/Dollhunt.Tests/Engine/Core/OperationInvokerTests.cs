/*
 * Calls component methods by name, at once through OperationInvoker and later through Schedule,
 * and reads the outcome from the Calls list that the methods fill. Make puts a Derived on a new
 * live scene of the shared host and steps once before the test touches it. Stepping the host is
 * what lets scheduled calls fall due and iterators move on.
 */
using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Core;

/// <summary>Operations called by name, now or scheduled: which method runs, what it returns, what it throws.</summary>
public class OperationInvokerTests
{
    private class Base : Component
    {
        public readonly List<string> Calls = new();

        public virtual void Ring() => Calls.Add("base ring");
        /// <summary>
        /// Reflection on Derived does not return private methods of its base, so finding this one
        /// takes a search up the base types.
        /// </summary>
        private void Quiet() => Calls.Add("quiet");
        public int Count()
        {
            Calls.Add("count");
            return Calls.Count;
        }

        /// <summary>
        /// Calling an iterator runs none of its body, so "walk" appears only if the returned
        /// sequence is run, and "walked" only once it resumes after the yield.
        /// </summary>
        public IEnumerator Walk()
        {
            Calls.Add("walk");
            yield return null;
            Calls.Add("walked");
        }

        public void Fail() => throw new InvalidOperationException("boom");
    }

    private sealed class Derived : Base
    {
        public override void Ring() => Calls.Add("derived ring");
    }

    private readonly GameHost _host = new(PreferencesStore.InMemory());

    private Derived Make()
    {
        Scene scene = _host.CreateScene();
        var d = new GameObject(scene, "d").AddComponent<Derived>();
        scene.GoLive();
        _host.Step(1f / 60f);
        return d;
    }

    [Theory]
    [InlineData("Ring", false, "derived ring")]   // an override runs, as a virtual call would
    [InlineData("Quiet", true, "quiet")]          // a private operation of a base class
    [InlineData("Count", false, "count")]         // a value-type result is dropped
    [InlineData("Walk", false, "walk,walked")]    // an iterator becomes a sequence of its component
    public void The_operation_runs_now_and_when_scheduled(string operation, bool nonPublic, string calls)
    {
        Derived now = Make();
        OperationInvoker.Invoke(now, operation, nonPublic);
        // Only Walk needs this step, to get past its yield.
        _host.Step(1f / 60f);
        Assert.Equal(calls, string.Join(",", now.Calls));

        Derived later = Make();
        later.Schedule(operation, 0.05f);
        // The delay of 0.05 s is about three steps of 1/60 s; ten steps leave room for Walk to
        // finish too.
        for (int i = 0; i < 10; i++) _host.Step(1f / 60f);
        Assert.Equal(calls, string.Join(",", later.Calls));
    }

    [Fact]
    public void What_an_operation_throws_comes_out_as_it_is()
    {
        Derived d = Make();
        // Plain reflection would wrap the exception in a TargetInvocationException; the exact type
        // is expected here.
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => OperationInvoker.Invoke(d, "Fail")).Message);
        // Quiet exists, but without the nonPublic argument a private method counts as missing.
        Assert.Throws<MissingMethodException>(() => OperationInvoker.Invoke(d, "Quiet"));
        Assert.Throws<MissingMethodException>(() => OperationInvoker.Invoke(d, "Nothing"));
    }
}
