using System.Runtime.CompilerServices;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Platform;

public class BehaviourErrorTests
{
    sealed class Faulty : Behaviour
    {
        public bool late;
        protected internal override void Update() { if (!late) Fail(); }
        protected internal override void LateUpdate() { if (late) Fail(); }

        [MethodImpl(MethodImplOptions.NoInlining)]
        static void Fail() => throw new InvalidOperationException("broken");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_update_is_rethrown_with_the_stack_where_it_failed(bool late)
    {
        using var t = new TestEngine();
        t.Open("Faulty", () => new GameObject("Faulty").AddComponent<Faulty>().late = late);
        var ex = Assert.Throws<InvalidOperationException>(() => t.Frames(2));
        Assert.Contains(nameof(Faulty) + ".Fail", ex.StackTrace);
    }

    [Fact]
    public void Without_rethrowing_a_failing_update_is_logged_and_the_frames_go_on()
    {
        using var t = new TestEngine(configure: o => o.RethrowBehaviourErrors = false);
        t.Open("Faulty", () => new GameObject("Faulty").AddComponent<Faulty>());
        t.Frames(3);
        Assert.Equal(3, t.Engine.FrameCount);
    }
}
