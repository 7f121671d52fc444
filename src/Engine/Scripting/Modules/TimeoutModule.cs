namespace Engine.Scripting.Modules;

// Module "timeout": the timeouts that "timeouts" wheels schedule.
//
//   timeout.new([flags]) -> to     flags: 0 (relative, once), timeout.INT (repeat), timeout.ABS (absolute time)
//   to:pending() -> boolean        scheduled and not yet expired
//   to:expired() -> boolean        expired and not yet taken out with get
//   to:expires() -> clock time of the expiry, or nil when in no wheel
//   to:del() -> to                 remove from its wheel
//   timeout.INT = 1, timeout.ABS = 2
internal sealed class TimeoutModule : NativeModule
{
    public TimeoutModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        TimerBindings.Register(Env, module.State);
        module.Function("new", TimerBindings.NewTimeout, 1);
        module.Integer("INT", TimeoutNode.INTERVAL);
        module.Integer("ABS", TimeoutNode.ABSOLUTE);
    }
}
