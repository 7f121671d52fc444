namespace Engine.Scripting.Modules;

// Module "timeouts": timer wheels. Times are seconds (numbers), kept as ticks of 1/hz second.
//
//   timeouts.new([hz = 1000]) -> T                    the clock starts at 0
//   T:add(to, time) -> to      schedule (again) a timeout: time is relative to the clock, or the absolute clock
//                              time for a timeout.ABS timeout; a timeout.INT timeout repeats every `time`
//   T:del(to) -> T             remove (pending or expired)
//   T:update(abstime) -> T     set the clock (never backwards);  T:step(elapsed) -> T  advance it
//   T:get() -> to | nil        the earliest expired timeout, taken out (an interval one is scheduled again)
//   T:expired()                iterator that takes out the expired timeouts in order (for to in T:expired() do)
//   T:pending(), T:all()       iterators over a copy of the pending (all: expired first, then pending) timeouts
//   T:timeout() -> seconds     until the next expiry: 0 when one has expired, math.huge when nothing is scheduled
//   T:empty() -> boolean;  T:now() -> clock;  T:hz() -> hz;  T:check() -> true when the wheel is consistent
// Expired timeouts come out in expiry order, ties in the order they were added. A wheel keeps the timeouts it
// holds alive; a timeout is in at most one wheel (adding it elsewhere moves it).
internal sealed class TimeoutsModule : NativeModule
{
    public TimeoutsModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        TimerBindings.Register(Env, module.State);
        module.Function("new", TimerBindings.NewWheel, 1);
    }
}
