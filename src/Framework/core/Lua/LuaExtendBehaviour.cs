/*
 * Binds a further set of script functions once the base class has built the environment, and calls
 * them when the matching engine events arrive. DoAwake fills the function fields, the event
 * methods call whichever are set, and DoDestroy releases them. An event whose field is null is
 * ignored, which covers the time before creation, after destruction, and names that resolve to no
 * function.
 */
using System;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// A script behaviour that also forwards enable, disable, trigger, collision and particle-collision events to the
/// script's "OnEnable", "OnDisable", "OnTriggerEnter", "OnTriggerExit", "OnCollisionEnter", "OnTriggerEnter2D",
/// "OnTriggerExit2D" and "OnParticleCollision". These are read through the environment, so a global function of
/// the same name serves when the script defines none. They run unprotected: a failure reaches the engine.
/// </summary>
public class LuaExtendBehaviour : LuaBehaviour
{
    /// <summary>
    /// The component owns the function held in each of these fields. Replace it through Assign,
    /// which releases the previous one.
    /// </summary>
    [NonSerialized]
    protected LuaFunction? luaOnTriggerEnter;

    [NonSerialized]
    protected LuaFunction? luaOnTriggerExit;

    [NonSerialized]
    protected LuaFunction? luaOnCollisionEnter;

    [NonSerialized]
    protected LuaFunction? luaOnTriggerEnter2D;

    [NonSerialized]
    protected LuaFunction? luaOnTriggerExit2D;

    [NonSerialized]
    protected LuaFunction? luaOnParticleCollision;

    [NonSerialized]
    protected LuaFunction? luaOnEnable;

    [NonSerialized]
    protected LuaFunction? luaOnDisable;

    /// <inheritdoc/>
    public override void DoAwake()
    {
        // This must come first: it makes scriptData, runs the chunk and calls the script's
        // "Awake", so handlers that "Awake" itself defines are found below.
        base.DoAwake();
        LuaTable? data = scriptData;
        // Without a running VM the base call makes no environment, and there is nothing to read
        // from.
        if (LuaManager.LuaEnv == null || data == null)
        {
            return;
        }
        // A value that is not a function is bound as null. The base class links the globals before
        // it checks scriptPath, so a component with no script path can still pick up global
        // handlers here.
        Assign(ref luaOnEnable, IndexedFunction(data, "OnEnable"));
        Assign(ref luaOnDisable, IndexedFunction(data, "OnDisable"));
        Assign(ref luaOnTriggerEnter, IndexedFunction(data, "OnTriggerEnter"));
        Assign(ref luaOnTriggerExit, IndexedFunction(data, "OnTriggerExit"));
        Assign(ref luaOnCollisionEnter, IndexedFunction(data, "OnCollisionEnter"));
        Set2DEvent();
        SetParticleEvent();
    }

    /// <summary>Binds "OnTriggerEnter2D" and "OnTriggerExit2D".</summary>
    public void Set2DEvent()
    {
        // The check is repeated because this method is public and may be called before creation or
        // after DoDestroy, when scriptData is null. Calling it again while alive picks up handlers
        // the script has since replaced.
        if (scriptData is { } data && LuaManager.LuaEnv != null)
        {
            Assign(ref luaOnTriggerEnter2D, IndexedFunction(data, "OnTriggerEnter2D"));
            Assign(ref luaOnTriggerExit2D, IndexedFunction(data, "OnTriggerExit2D"));
        }
    }

    /// <summary>Binds "OnParticleCollision".</summary>
    public void SetParticleEvent()
    {
        if (scriptData is { } data && LuaManager.LuaEnv != null)
        {
            Assign(ref luaOnParticleCollision, IndexedFunction(data, "OnParticleCollision"));
        }
    }

    /// <inheritdoc/>
    public override void DoDestroy()
    {
        // The script's "OnDestroy" runs inside this call, while the event functions below are
        // still held.
        base.DoDestroy();
        Assign(ref luaOnTriggerEnter, null);
        Assign(ref luaOnTriggerExit, null);
        Assign(ref luaOnCollisionEnter, null);
        Assign(ref luaOnTriggerEnter2D, null);
        Assign(ref luaOnTriggerExit2D, null);
        Assign(ref luaOnParticleCollision, null);
        Assign(ref luaOnEnable, null);
        Assign(ref luaOnDisable, null);
    }

    /// <summary>
    /// No argument is passed; a script reaches its component through the "self" bound in its
    /// environment.
    /// </summary>
    protected override void OnEnable() => luaOnEnable?.Call();

    protected override void OnDisable() => luaOnDisable?.Call();

    private void OnTriggerEnter(Collider other) => luaOnTriggerEnter?.Call(other);

    private void OnTriggerExit(Collider other) => luaOnTriggerExit?.Call(other);

    /// <summary>
    /// The script receives the whole Collision object here, whereas the trigger handlers receive
    /// the other collider.
    /// </summary>
    private void OnCollisionEnter(Collision collision) => luaOnCollisionEnter?.Call(collision);

    private void OnTriggerEnter2D(Collider2D other) => luaOnTriggerEnter2D?.Call(other);

    private void OnTriggerExit2D(Collider2D other) => luaOnTriggerExit2D?.Call(other);

    private void OnParticleCollision(GameObject other) => luaOnParticleCollision?.Call(other);
}
