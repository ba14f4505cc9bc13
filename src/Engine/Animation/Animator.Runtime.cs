/*
 * Plays an animator controller on a transform hierarchy: a Runtime turns each path and property
 * that the controller's clips animate into a numbered channel, and parallel arrays hold that
 * channel's transform, rest value and result. Evaluate takes each layer in turn, entering an owed
 * default state, advancing the current and next states, firing passed events, testing transitions
 * and sampling a weighted pose. Combine then stacks the layer poses over the rest pose and Write
 * puts the result on the transforms. Transforms are bound at the first evaluation, while Play and
 * BeginTransition only change layer state that the next evaluation samples.
 */
using System.Numerics;

namespace Engine;

public sealed partial class Animator
{
    /// <summary>One animator's playback of one controller: parameters, layers, the bound transforms and pose buffers.</summary>
    private sealed class Runtime
    {
        /// <summary>
        /// Subtracted from the previous time on a state's first step, because the event test
        /// excludes its lower bound. A state starting at 0 gets prev = -0.000001, so an event at
        /// exactly 0 satisfies prev &lt; at and fires.
        /// </summary>
        private const double FreshBias = 1e-6;

        private readonly AnimatorController controller;
        /// <summary>
        /// For each clip, the channel number of each of its tracks by track index, with -1 for a
        /// track that drives nothing. Its keys also serve as the list of clips whose events
        /// PrepareEvents looks up.
        /// </summary>
        private readonly Dictionary<AnimationClip, int[]> clipChannels = new();
        /// <summary>
        /// The transform of each channel, or null when its path was not found or the transform has
        /// left the rig; sampling and writing both skip null channels.
        /// </summary>
        private readonly Transform?[] targets;
        /// <summary>
        /// The parent each target had when bound, which Write compares with the current one to
        /// notice that a part was detached.
        /// </summary>
        private readonly Transform?[] targetParents;
        private readonly TrackKind[] kinds;
        /// <summary>
        /// The value a channel falls back to wherever no state or layer covers it fully. Rotations
        /// are stored as quaternion X, Y, Z, W; positions and scales leave W at 0.
        /// </summary>
        private readonly Vector4[] rest;
        private readonly Vector3[] restEuler;
        private readonly Vector4[] final;
        private readonly AnimationEventDispatch events = new();
        private readonly List<(string Path, TrackKind Kind)> paths;
        /// <summary>
        /// Ids already warned about, so a wrong name used every frame logs once. Parameter ids and
        /// altered state hashes share this one set.
        /// </summary>
        private HashSet<int>? warned;
        private bool targetsBound;
        /// <summary>
        /// The component count at the last receiver search. It starts at -1, which no count equals,
        /// so the receivers are stale until PrepareEvents has run.
        /// </summary>
        private int eventsFoundAt = -1;

        public Runtime(AnimatorController controller)
        {
            this.controller = controller;
            Version = controller.Version;
            var ps = controller.Parameters;
            Values = new float[ps.Count];
            DampVelocity = new float[ps.Count];
            for (var i = 0; i < ps.Count; i++)
            {
                Values[i] = ps[i].DefaultValue;
            }

            // Every (path, property) any clip of the controller animates becomes a channel.
            var channelOf = new Dictionary<(string, TrackKind), int>();
            var paths = new List<(string Path, TrackKind Kind)>();
            foreach (var layer in controller.Layers)
            {
                foreach (var state in layer.States)
                {
                    Collect(state.Motion, channelOf, paths);
                }
            }

            // A channel's number is its position in this list, and every per-channel array here
            // and in the layers is indexed by it, so the list must not change after this point.
            var n = paths.Count;
            this.paths = paths;
            targets = new Transform?[n];
            targetParents = new Transform?[n];
            kinds = new TrackKind[n];
            rest = new Vector4[n];
            restEuler = new Vector3[n];
            final = new Vector4[n];
            for (var i = 0; i < n; i++)
            {
                kinds[i] = paths[i].Kind;
                // These are placeholders until BindTargets reads real poses. A rotation needs the
                // identity rather than zero, since a zero quaternion cannot be normalised.
                rest[i] = kinds[i] == TrackKind.Rotation ? new Vector4(0, 0, 0, 1) : Vector4.Zero;
            }

            Layers = new LayerRuntime[controller.Layers.Count];
            for (var i = 0; i < Layers.Length; i++)
            {
                var layer = controller.Layers[i];
                // The default state is only marked as owing its enter call, so no behaviour runs
                // while the runtime is being built.
                Layers[i] = new LayerRuntime(n)
                {
                    Weight = layer.DefaultWeight,
                    Current = layer.DefaultState,
                    CurrentFresh = true,
                    PendingEnter = layer.DefaultState is not null,
                };
            }
        }

        public int Version { get; }

        /// <summary>
        /// Back to the state of a new runtime of the same controller: default parameters, every layer in its
        /// default state and unbound. The clip maps and the event receivers (the animator's own) are kept.
        /// </summary>
        public void Reset()
        {
            var ps = controller.Parameters;
            for (var i = 0; i < Values.Length; i++)
            {
                Values[i] = ps[i].DefaultValue;
            }

            Array.Clear(DampVelocity);
            Array.Clear(targets);
            Array.Clear(targetParents);
            Array.Clear(restEuler);
            Array.Clear(final);
            for (var i = 0; i < rest.Length; i++)
            {
                rest[i] = kinds[i] == TrackKind.Rotation ? new Vector4(0, 0, 0, 1) : Vector4.Zero;
            }

            // Forgetting the reported ids lets a reused runtime warn again in its next life.
            warned?.Clear();
            // The next Evaluate binds the paths again, which also recovers channels that Write had
            // dropped.
            targetsBound = false;
            for (var i = 0; i < Layers.Length; i++)
            {
                var layer = controller.Layers[i];
                var l = Layers[i];
                l.Weight = layer.DefaultWeight;
                l.Current = layer.DefaultState;
                l.CurrentTime = 0d;
                l.CurrentFresh = true;
                l.PendingEnter = layer.DefaultState is not null;
                l.Next = null;
                l.NextTime = 0d;
                l.NextFresh = false;
                l.Elapsed = 0f;
                l.Duration = 0f;
                l.FromFrozen = false;
                // The old pose must go too, since a cross-fade begun during another one copies
                // whatever Pose holds.
                Array.Clear(l.Pose);
                Array.Clear(l.PoseWeight);
                Array.Clear(l.Frozen);
                Array.Clear(l.FrozenWeight);
            }
        }

        /// <summary>
        /// Parameters of all types are kept as floats in the controller's parameter order: a bool
        /// or trigger is on when its value is not 0, and an integer is stored as its float value.
        /// </summary>
        public float[] Values { get; }

        /// <summary>
        /// The spring speed each damped SetFloat carries over to its next call; setting a value
        /// directly puts it back to 0 so that no old motion lingers.
        /// </summary>
        public float[] DampVelocity { get; }

        public LayerRuntime[] Layers { get; }

        /// <summary>
        /// Gives the parameter's index in Values, or -1 after warning once for that id. Callers
        /// must test for a negative result before indexing.
        /// </summary>
        public int Param(Animator animator, int id, string? name)
        {
            var i = controller.ParameterIndex(id);
            if (i < 0)
            {
                warned ??= new HashSet<int>();
                if (warned.Add(id))
                {
                    animator.Owner.Log.Warning($"Animator on '{animator.GameObject.Name}' has no parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.", animator.GameObject);
                }
            }

            return i;
        }

        /// <summary>
        /// A layer that is negative means search them all, and the ref argument then returns where
        /// the state was found. With the state on layer 1, the loop sets layer to 0, then to 1, and
        /// stops because state is no longer null. An index past the last layer searches nothing and
        /// ends in the warning.
        /// </summary>
        public bool FindState(Animator animator, int hash, ref int layer, string? name, out AnimatorState? state)
        {
            state = null;
            if (layer >= 0 && layer < controller.Layers.Count)
            {
                state = controller.Layers[layer].FindState(hash);
            }
            else if (layer < 0)
            {
                for (var i = 0; i < controller.Layers.Count && state is null; i++)
                {
                    state = controller.Layers[i].FindState(hash);
                    layer = i;
                }
            }

            if (state is null)
            {
                warned ??= new HashSet<int>();
                // Changing the hash keeps a state's entry apart from a parameter's with the same
                // name, so each of the two gets its own warning.
                if (warned.Add(hash ^ 0x5bd1e995))
                {
                    animator.Owner.Log.Warning($"Animator on '{animator.GameObject.Name}' has no state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' on layer {layer}.", animator.GameObject);
                }

                return false;
            }

            return true;
        }

        public AnimatorStateInfo Info(AnimatorState state, double normalizedTime) =>
            new(state, (float)normalizedTime, StateLength(state), SpeedParameter(state));

        /// <summary>
        /// A state without motion counts as one second long. The floor of 0.0001 keeps StateRate
        /// from dividing by zero for a clip of no length.
        /// </summary>
        public float StateLength(AnimatorState state) => state.Motion is null ? 1f : MathF.Max(1e-4f, MotionLength(state.Motion));

        public void Evaluate(Animator animator, float dt)
        {
            if (!targetsBound)
            {
                // Binding waits until here and runs before any sampling, because sampling skips
                // channels without a target and reads the rest values.
                BindTargets(animator);
            }

            for (var li = 0; li < Layers.Length; li++)
            {
                var l = Layers[li];
                if (l.PendingEnter)
                {
                    // Cleared before the call, so that if a behaviour starts another state from
                    // OnStateEnter, LeaveAll sees this one as entered and gives it its exit call.
                    l.PendingEnter = false;
                    if (l.Current is not null)
                    {
                        Enter(animator, l.Current, l.CurrentTime, li);
                    }
                }

                // Advance both states of a cross-fade and fire the events they pass.
                var prev = 0d;
                // Held in a local because event receivers and behaviours may change the layer's
                // state during this step; the later comparisons with l.Current and l.Next detect
                // that.
                var current = l.Current;
                if (current is not null)
                {
                    prev = l.CurrentFresh ? l.CurrentTime - FreshBias : l.CurrentTime;
                    l.CurrentFresh = false;
                    // Time counts passes of the motion, not seconds: a 2 second clip at speed 1
                    // with dt 0.1 gains 0.05, and 1.5 means halfway through the second pass.
                    l.CurrentTime += (double)dt * StateRate(current);
                    FireEvents(animator, current.Motion, prev, l.CurrentTime, current.Loop);
                }

                // Read after the current state's events have fired, so a cross-fade begun by one
                // of their receivers already advances in this step.
                var next = l.Next;
                if (next is not null)
                {
                    var prevNext = l.NextFresh ? l.NextTime - FreshBias : l.NextTime;
                    l.NextFresh = false;
                    l.NextTime += (double)dt * StateRate(next);
                    // The fade runs on the step's own seconds, not scaled by either state's speed.
                    // With a Duration of 0.25 and steps of 0.1, it ends on the third step.
                    l.Elapsed += dt;
                    FireEvents(animator, next.Motion, prevNext, l.NextTime, next.Loop);
                    // An event receiver may have replaced the next state just above; only a fade
                    // that is still the same one may be completed here.
                    if (l.Next == next && l.Elapsed >= l.Duration)
                    {
                        // The states behind a frozen pose had their exit calls when it was frozen,
                        // so they must not get a second one.
                        if (!l.FromFrozen && l.Current is not null)
                        {
                            Exit(animator, l.Current, l.CurrentTime, li);
                        }

                        l.Current = next;
                        l.CurrentTime = l.NextTime;
                        // The state's opening events were handled while it was fading in; marking
                        // it fresh again would move prev back and could repeat an event just
                        // passed.
                        l.CurrentFresh = false;
                        l.Next = null;
                        l.FromFrozen = false;
                    }
                }
                else if (current is not null && l.Current == current)
                {
                    // Reached only when no fade was running, so transitions are not tested during
                    // a cross-fade or on the step that completes one. It is also skipped when a
                    // receiver has already switched the state.
                    CheckTransitions(animator, li, l, prev);
                }

                // Updates come after the transition test, so a state entered by a transition gets
                // its enter call and its first update in the same step.
                if (l.Current is not null && !l.FromFrozen)
                {
                    Update(animator, l.Current, l.CurrentTime, li);
                }

                if (l.Next is not null)
                {
                    Update(animator, l.Next, l.NextTime, li);
                }

                // Layers of weight 0 are sampled as well, which keeps their pose current for a
                // later fade; Combine is what leaves them out.
                SampleLayer(l);
            }

            // Layers are combined only after the last one is sampled, and each transform is then
            // written once per channel with the finished value.
            Combine();
            Write();
        }

        public void Play(Animator animator, int li, AnimatorState state, float normalizedTime)
        {
            var l = Layers[li];
            // Negative infinity stands for no start time given. Asking again for the state already
            // playing then changes nothing, while any explicit time restarts it with an exit and
            // an enter call.
            if (l.Next is null && l.Current == state && float.IsNegativeInfinity(normalizedTime))
            {
                return;
            }

            // The old states are still stored in the layer here, which LeaveAll needs in order to
            // send their exit calls before the new state's enter call.
            LeaveAll(animator, l, li);
            l.Current = state;
            l.CurrentTime = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime;
            l.CurrentFresh = true;
            l.PendingEnter = false;
            Enter(animator, state, l.CurrentTime, li);
        }

        /// <summary>Starts a cross-fade to a state; from the layer's pose of this moment when one is already running.</summary>
        public void BeginTransition(Animator animator, int li, AnimatorState dest, float seconds, float offset)
        {
            var l = Layers[li];
            // With no duration, or nothing to fade from, the switch is immediate; the rest of the
            // method can then rely on a positive duration.
            if (seconds <= 0f || (l.Current is null && l.Next is null))
            {
                LeaveAll(animator, l, li);
                l.Current = dest;
                l.CurrentTime = offset;
                l.CurrentFresh = true;
                l.PendingEnter = false;
                Enter(animator, dest, offset, li);
                return;
            }

            if (l.Next is not null)
            {
                // A layer blends only two sources, so a third state turns the running mix into a
                // fixed pose. If a fade from A to B is 40% done when C is requested, the mix of
                // 60% A and 40% B is held and fades to C while both A and B are exited.
                Array.Copy(l.Pose, l.Frozen, l.Pose.Length);
                Array.Copy(l.PoseWeight, l.FrozenWeight, l.PoseWeight.Length);
                if (!l.FromFrozen && l.Current is not null)
                {
                    Exit(animator, l.Current, l.CurrentTime, li);
                }

                Exit(animator, l.Next, l.NextTime, li);
                l.FromFrozen = true;
                // With no current state, only the new destination advances and fires events until
                // the fade ends.
                l.Current = null;
            }
            else if (l.PendingEnter && l.Current is not null)
            {
                // Never evaluated yet: the default state counts as entered.
                l.PendingEnter = false;
                // Without this call the end of the fade would send an exit to a state that was
                // never entered.
                Enter(animator, l.Current, l.CurrentTime, li);
            }

            l.Next = dest;
            l.NextTime = offset;
            l.NextFresh = true;
            l.Elapsed = 0f;
            l.Duration = seconds;
            Enter(animator, dest, offset, li);
        }

        /// <summary>
        /// Sends the exit calls owed by whatever the layer is playing and ends any fade. It leaves
        /// Current in place, so the caller must assign a new one straight after.
        /// </summary>
        private void LeaveAll(Animator animator, LayerRuntime l, int li)
        {
            // A default state still waiting for its enter call gets no exit call either, which
            // keeps the two paired.
            if (l.PendingEnter)
            {
                l.PendingEnter = false;
            }
            else if (l.Next is not null)
            {
                if (!l.FromFrozen && l.Current is not null)
                {
                    Exit(animator, l.Current, l.CurrentTime, li);
                }

                Exit(animator, l.Next, l.NextTime, li);
            }
            else if (l.Current is not null)
            {
                Exit(animator, l.Current, l.CurrentTime, li);
            }

            l.Next = null;
            l.FromFrozen = false;
        }

        /// <summary>
        /// Tests the any-state transitions first, then the current state's own, each in list order.
        /// The first that can fire wins and the rest wait, so a layer starts at most one transition
        /// per step.
        /// </summary>
        private void CheckTransitions(Animator animator, int li, LayerRuntime l, double prev)
        {
            var layer = controller.Layers[li];
            var current = l.Current!;
            var any = layer.AnyStateTransitions;
            for (var i = 0; i < any.Count; i++)
            {
                var t = any[i];
                // Without the self test, a condition that stays true would restart its destination
                // state on every step.
                if ((t.Destination != current || t.CanTransitionToSelf) && CanFire(t, prev, l.CurrentTime, current.Loop))
                {
                    Fire(animator, li, l, t);
                    return;
                }
            }

            var own = current.Transitions;
            for (var i = 0; i < own.Count; i++)
            {
                var t = own[i];
                if (CanFire(t, prev, l.CurrentTime, current.Loop))
                {
                    Fire(animator, li, l, t);
                    return;
                }
            }
        }

        private void Fire(Animator animator, int li, LayerRuntime l, AnimatorStateTransition t)
        {
            // Triggers are used up only by the transition that fires. One that is set while
            // another condition of the same transition fails stays on for later steps.
            var conditions = t.Conditions;
            for (var i = 0; i < conditions.Count; i++)
            {
                var p = controller.ParameterIndex(conditions[i].ParameterHash);
                if (p >= 0 && controller.Parameters[p].Type == AnimatorParameterType.Trigger)
                {
                    Values[p] = 0f;
                }
            }

            // A duration that is not fixed is a fraction of the current state's length: 0.25 of a
            // 2 second motion gives 0.5 seconds. It must be worked out before BeginTransition
            // changes the current state.
            var seconds = t.FixedDuration ? t.Duration : t.Duration * StateLength(l.Current!);
            BeginTransition(animator, li, t.Destination, seconds, t.Offset);
        }

        private bool CanFire(AnimatorStateTransition t, double prev, double now, bool loop)
        {
            if (t.HasExitTime)
            {
                double e = t.ExitTime;
                // For a looping state, an exit time below 1 passes once in each loop, on the step
                // that crosses it. With e = 0.75, going from 1.7 to 1.8 gives floor(1.05) = 1
                // against floor(0.95) = 0 and passes; going from 1.8 to 1.9 gives 1 against 1 and
                // does not. The conditions must hold on that very step or wait a loop. Otherwise
                // the exit time stays passed once reached, and 2.5 means after two and a half
                // passes.
                var passed = loop && e < 1d ? Math.Floor(now - e) > Math.Floor(prev - e) && now >= e : now >= e;
                if (!passed)
                {
                    return false;
                }
            }
            else if (t.Conditions.Count == 0)
            {
                // No exit time and no condition would fire every frame: such a transition never fires.
                return false;
            }

            var conditions = t.Conditions;
            for (var i = 0; i < conditions.Count; i++)
            {
                var c = conditions[i];
                var p = controller.ParameterIndex(c.ParameterHash);
                // A condition on a parameter the controller lacks blocks its transition, and no
                // warning is logged here.
                if (p < 0)
                {
                    return false;
                }

                var v = Values[p];
                // All conditions must hold. Equality is exact, which suits integers since a float
                // holds them exactly up to 16777216; a damped float may never hit its threshold.
                var ok = c.Mode switch
                {
                    AnimatorConditionMode.If => v != 0f,
                    AnimatorConditionMode.IfNot => v == 0f,
                    AnimatorConditionMode.Greater => v > c.Threshold,
                    AnimatorConditionMode.Less => v < c.Threshold,
                    AnimatorConditionMode.Equals => v == c.Threshold,
                    _ => v != c.Threshold,
                };
                if (!ok)
                {
                    return false;
                }
            }

            return true;
        }

        private float SpeedParameter(AnimatorState s)
        {
            // A hash of 0 means the state has no speed parameter. That case and a missing
            // parameter both give 1, leaving the state's own speed unchanged.
            if (s.SpeedParameterHash == 0)
            {
                return 1f;
            }

            var p = controller.ParameterIndex(s.SpeedParameterHash);
            return p >= 0 ? Values[p] : 1f;
        }

        /// <summary>Normalised time gained per second.</summary>
        private float StateRate(AnimatorState s) => s.Speed * SpeedParameter(s) / StateLength(s);

        /// <summary>
        /// A blend's length is interpolated between its two active motions, since both play at one
        /// shared normalised time. A walk of 1.0 s and a run of 0.6 s at blend 0.5 give 0.8 s. The
        /// child above is read only when blend is positive, so the index stays in range at the top
        /// end.
        /// </summary>
        private float MotionLength(Motion m)
        {
            if (m is BlendTree1D tree && tree.Children.Count > 0)
            {
                tree.Weights(ParamValue(tree.ParameterHash), out var lower, out var blend);
                var a = ChildLength(tree, lower);
                return blend > 0f ? a + ((ChildLength(tree, lower + 1) - a) * blend) : a;
            }

            return m.Length;
        }

        /// <summary>
        /// A time scale of 2 halves the child's length. It changes how fast the whole blend runs,
        /// not the point at which the child is sampled.
        /// </summary>
        private float ChildLength(BlendTree1D tree, int i) => MotionLength(tree.Children[i].Motion) / tree.Children[i].TimeScale;

        /// <summary>
        /// A missing parameter reads as 0 without a warning, unlike a missing speed parameter,
        /// which reads as 1.
        /// </summary>
        private float ParamValue(int hash)
        {
            var p = controller.ParameterIndex(hash);
            return p >= 0 ? Values[p] : 0f;
        }

        private void FireEvents(Animator animator, Motion? motion, double prev, double now, bool loop)
        {
            // A paused step or one that runs backwards fires nothing, which gives the tests below
            // an interval of positive length.
            if (now <= prev || motion is null)
            {
                return;
            }

            if (motion is BlendTree1D tree)
            {
                // A blend fires the events of its heaviest motion only (a walk-run blend gives one set of steps).
                if (tree.Children.Count > 0)
                {
                    tree.Weights(ParamValue(tree.ParameterHash), out var lower, out var blend);
                    // The choice is made by weight, and at exactly 0.5 the lower motion wins. A
                    // nested blend chooses again in the recursive call.
                    FireEvents(animator, tree.Children[blend > 0.5f ? lower + 1 : lower].Motion, prev, now, loop);
                }

                return;
            }

            // A motion is either a blend or a clip. Another kind would need its own branch here
            // and in MotionLength, SampleMotion and Collect.
            var clip = (AnimationClip)motion;
            var evs = clip.Events;
            if (evs.Count == 0)
            {
                return;
            }

            var len = clip.Length;
            for (var i = 0; i < evs.Count; i++)
            {
                var e = evs[i];
                // Event times are turned into fractions of the clip, so 0.5 s in a 2 s clip is
                // 0.25. A time past the end counts as 1.
                double at = Mathx.Clamp01(e.Time / len);
                if (!loop)
                {
                    // Excluding prev and including now makes consecutive steps share no instant,
                    // so an event landing exactly on a step boundary fires once.
                    if (prev < at && at <= now)
                    {
                        events.Fire(animator, e);
                    }

                    continue;
                }

                // Every pass k crosses k + at once; a long step that spans several passes fires at most four.
                var k = Math.Floor(prev - at) + 1d;
                // With at = 0.25, prev = 0.9 and now = 2.3, k starts at floor(0.65) + 1 = 1, so
                // the event fires for 1.25 and 2.25 and stops before 3.25.
                for (var fired = 0; k + at <= now && fired < 4; k++, fired++)
                {
                    // Crossings before the first pass do not count. A fresh state at 0 with an
                    // event at 1 starts with k = -1, which would otherwise fire the end event as
                    // the state begins.
                    if (k >= 0d)
                    {
                        events.Fire(animator, e);
                    }
                }
            }
        }

        private void Enter(Animator animator, AnimatorState s, double time, int li) => Notify(animator, s, time, li, BehaviourCall.Enter);

        private void Update(Animator animator, AnimatorState s, double time, int li) => Notify(animator, s, time, li, BehaviourCall.Update);

        private void Exit(Animator animator, AnimatorState s, double time, int li) => Notify(animator, s, time, li, BehaviourCall.Exit);

        // One loop for the three behaviour calls; a throwing behaviour is logged and the others still run.
        private void Notify(Animator animator, AnimatorState s, double time, int li, BehaviourCall call)
        {
            var bs = s.Behaviours;
            for (var i = 0; i < bs.Count; i++)
            {
                try
                {
                    // Built anew for each behaviour, because it reads parameters: a length or
                    // speed changed by one behaviour is seen by the next.
                    var info = Info(s, time);
                    switch (call)
                    {
                        case BehaviourCall.Enter:
                            bs[i].OnStateEnter(animator, info, li);
                            break;
                        case BehaviourCall.Update:
                            bs[i].OnStateUpdate(animator, info, li);
                            break;
                        default:
                            bs[i].OnStateExit(animator, info, li);
                            break;
                    }
                }
                catch (Exception e)
                {
                    animator.Owner.Log.Exception(e, animator);
                }
            }
        }

        private enum BehaviourCall
        {
            Enter,
            Update,
            Exit,
        }

        /// <summary>
        /// Adds up weighted samples and then resolves each channel to a full-weight value. A
        /// channel nothing touched keeps weight 0, which tells Combine to leave it to the layers
        /// below.
        /// </summary>
        private void SampleLayer(LayerRuntime l)
        {
            Array.Clear(l.Pose);
            Array.Clear(l.PoseWeight);
            if (l.Next is not null)
            {
                var blend = l.Duration > 0f ? Mathx.Clamp01(l.Elapsed / l.Duration) : 1f;
                if (l.FromFrozen)
                {
                    for (var ch = 0; ch < l.Frozen.Length; ch++)
                    {
                        // The frozen weight only tells whether the channel was animated. The
                        // frozen value is already filled up with the rest pose, so it enters at
                        // the full 1 - blend.
                        if (l.FrozenWeight[ch] > 0f)
                        {
                            Accumulate(l, ch, l.Frozen[ch], 1f - blend);
                        }
                    }
                }
                else if (l.Current is not null)
                {
                    SampleMotion(l, l.Current.Motion, l.CurrentTime, l.Current.Loop, 1f - blend);
                }

                SampleMotion(l, l.Next.Motion, l.NextTime, l.Next.Loop, blend);
            }
            else if (l.Current is not null)
            {
                SampleMotion(l, l.Current.Motion, l.CurrentTime, l.Current.Loop, 1f);
            }

            // Part-covered channels (one side of a fade does not animate them) fade to the rest pose.
            for (var ch = 0; ch < l.Pose.Length; ch++)
            {
                var w = l.PoseWeight[ch];
                if (w <= 0f)
                {
                    // Left at zero weight rather than set to rest, so that this layer does not
                    // cover what a lower one animates.
                    continue;
                }

                var v = l.Pose[ch];
                if (w < 1f)
                {
                    // If only the incoming state moves a channel and the fade is at 0.3, a sample
                    // of 2 over a rest value of 1 becomes 0.3 * 2 + 0.7 * 1 = 1.3.
                    v += rest[ch] * (1f - w);
                }
                else if (w > 1f)
                {
                    // Weights can exceed 1 when two tracks of a clip share a path and kind, and so
                    // a channel; dividing averages them.
                    v /= w;
                }

                // A weighted sum of different unit quaternions is shorter than 1, so it must be
                // normalised to be a rotation again.
                l.Pose[ch] = kinds[ch] == TrackKind.Rotation ? Vector4.Normalize(v) : v;
            }
        }

        private void SampleMotion(LayerRuntime l, Motion? motion, double normalizedTime, bool loop, float weight)
        {
            if (motion is null || weight <= 0f)
            {
                return;
            }

            if (motion is BlendTree1D tree)
            {
                if (tree.Children.Count == 0)
                {
                    return;
                }

                // Both children are sampled at the same normalised time, which keeps them in
                // phase, and their weights add up to the weight passed in.
                tree.Weights(ParamValue(tree.ParameterHash), out var lower, out var blend);
                SampleMotion(l, tree.Children[lower].Motion, normalizedTime, loop, weight * (1f - blend));
                if (blend > 0f)
                {
                    SampleMotion(l, tree.Children[lower + 1].Motion, normalizedTime, loop, weight * blend);
                }

                return;
            }

            var clip = (AnimationClip)motion;
            var map = ChannelsOf(clip);
            var len = clip.Length;
            // A looping time keeps only its fraction: 2.25 in a 2 s clip samples at 0.5 s. The
            // whole passes are removed in double, before the cast could lose precision on a long
            // run. A state that does not loop holds its first or last pose outside 0 to 1.
            var time = loop ? (float)(normalizedTime - Math.Floor(normalizedTime)) * len : Mathx.Clamp01((float)normalizedTime) * len;
            var tracks = clip.Tracks;
            // The map was sized when the clip was first met, so both bounds are checked in case
            // the clip's track count has changed since.
            for (var i = 0; i < map.Length && i < tracks.Count; i++)
            {
                var ch = map[i];
                if (ch < 0 || targets[ch] is null)
                {
                    continue;
                }

                Accumulate(l, ch, tracks[i].Sample(time, rest[ch], restEuler[ch]), weight);
            }
        }

        private void Accumulate(LayerRuntime l, int ch, Vector4 v, float w)
        {
            // A quaternion and its negative are the same rotation but cancel when added. Turning
            // each sample to the rest value's side lets the samples of a channel be summed in any
            // order.
            if (kinds[ch] == TrackKind.Rotation && Vector4.Dot(v, rest[ch]) < 0f)
            {
                v = -v;
            }

            l.Pose[ch] += v * w;
            l.PoseWeight[ch] += w;
        }

        /// <summary>
        /// Starts from the rest pose and lays the layers over it in order, channel by channel, so a
        /// layer hides only what it animates itself.
        /// </summary>
        private void Combine()
        {
            Array.Copy(rest, final, rest.Length);
            for (var li = 0; li < Layers.Length; li++)
            {
                var l = Layers[li];
                // The first layer is the base and counts in full whatever its Weight says.
                var w = li == 0 ? 1f : l.Weight;
                if (w <= 0f)
                {
                    continue;
                }

                for (var ch = 0; ch < final.Length; ch++)
                {
                    if (l.PoseWeight[ch] <= 0f)
                    {
                        continue;
                    }

                    if (w >= 1f)
                    {
                        final[ch] = l.Pose[ch];
                    }
                    else if (kinds[ch] == TrackKind.Rotation)
                    {
                        var p = l.Pose[ch];
                        // Flipping the sign when the dot product is negative makes the blend take
                        // the shorter way round.
                        if (Vector4.Dot(p, final[ch]) < 0f)
                        {
                            p = -p;
                        }

                        final[ch] = Vector4.Normalize(Vector4.Lerp(final[ch], p, w));
                    }
                    else
                    {
                        // A layer at weight 0.5 holding position 4 over a lower value of 2 gives
                        // 3.
                        final[ch] = Vector4.Lerp(final[ch], l.Pose[ch], w);
                    }
                }
            }
        }

        /// <summary>
        /// Every bound channel is written, including those no current state animates, which return
        /// to rest. Values set from elsewhere on an animated property therefore last only until the
        /// next evaluation.
        /// </summary>
        private void Write()
        {
            for (var ch = 0; ch < final.Length; ch++)
            {
                var t = targets[ch];
                if (t is null)
                {
                    continue;
                }

                // A dropped channel stays dropped until Reset leads to a new binding, even if the
                // transform is put back under its old parent.
                if (t.Parent != targetParents[ch] || t.DestroyRequested)
                {
                    // Taken out of the rig (a dropped prop) or gone: leave it alone from now on.
                    targets[ch] = null;
                    continue;
                }

                var v = final[ch];
                switch (kinds[ch])
                {
                    case TrackKind.Position:
                        t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                        break;
                    case TrackKind.Scale:
                        t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                        break;
                    default:
                        t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                        break;
                }
            }
        }

        /// <summary>
        /// Finds the animated transforms, at the first evaluation (so a builder may add the rig's parts after the
        /// animator). Rest values come from the animator's rest cache (a transform's pose when it was first bound,
        /// kept across controller changes) or the transform's pose now.
        /// </summary>
        /// <summary>Whether this controller writes the rotation of a transform every frame.</summary>
        public bool AnimatesRotation(Transform t)
        {
            // Meaningful only once the targets are bound, since before that each entry is null and
            // the answer is false. The IK binding uses it to pick the joints it must put back
            // itself.
            for (var ch = 0; ch < targets.Length; ch++)
            {
                if (kinds[ch] == TrackKind.Rotation && ReferenceEquals(targets[ch], t))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>How many animated channels (a transform and what of it) the controller writes.</summary>
        public int ChannelCount => paths.Count;

        /// <summary>Writes the rest pose to every bound transform.</summary>
        public void RestoreRest()
        {
            // The result buffer is borrowed for this, as the next evaluation refills it. Nothing
            // is written before the targets are bound, and the layers keep their states and times.
            Array.Copy(rest, final, rest.Length);
            Write();
        }

        private void BindTargets(Animator animator)
        {
            // Set whatever the outcome, so a missing path is not searched for and logged again on
            // each step.
            targetsBound = true;
            var root = animator.Transform;
            // The cache belongs to the animator and not to this runtime, so a new controller gets
            // the original pose of a transform instead of one left by the previous animation.
            var cache = animator.restCache ??= new Dictionary<(Transform, TrackKind), Vector4>(paths.Count);
            for (var i = 0; i < paths.Count; i++)
            {
                var (path, kind) = paths[i];
                var t = path.Length == 0 ? root : root.Find(path);
                if (t is null)
                {
                    animator.Owner.Log.Warning($"Animation path '{path}' is not under '{animator.GameObject.Name}'.", animator.GameObject);
                    // The channel keeps a null target, so it is neither sampled nor written, and
                    // the other channels still work.
                    continue;
                }

                targets[i] = t;
                targetParents[i] = t.Parent;
                if (!cache.TryGetValue((t, kind), out var r))
                {
                    var q = t.LocalRotation;
                    r = kind switch
                    {
                        TrackKind.Position => new Vector4(t.LocalPosition, 0f),
                        TrackKind.Scale => new Vector4(t.LocalScale, 0f),
                        _ => new Vector4(q.X, q.Y, q.Z, q.W),
                    };
                    cache[(t, kind)] = r;
                }

                rest[i] = r;
                if (kind == TrackKind.Rotation)
                {
                    // Converted once here because SampleMotion hands the angles to every track
                    // sample.
                    restEuler[i] = Quat.ToEuler(new Quaternion(r.X, r.Y, r.Z, r.W));
                }
            }
        }

        /// <summary>True when components were added or removed since the events' receivers were found.</summary>
        public bool EventsStale(Animator animator) => eventsFoundAt != animator.GameObject.ComponentList.Count;

        /// <summary>Finds the receivers of every clip event now (when the playback is made), not at the first firing.</summary>
        public void PrepareEvents(Animator animator)
        {
            // Recorded so that EventsStale can tell when components have come or gone since this
            // search.
            eventsFoundAt = animator.GameObject.ComponentList.Count;
            foreach (var clip in clipChannels.Keys)
            {
                var evs = clip.Events;
                for (var i = 0; i < evs.Count; i++)
                {
                    // Clips that share an event name cost one search, because Prepare keeps a list
                    // that still matches the component count.
                    events.Prepare(animator.GameObject, evs[i].FunctionName);
                }
            }
        }

        private int[] ChannelsOf(AnimationClip clip)
        {
            if (clipChannels.TryGetValue(clip, out var map))
            {
                return map;
            }

            // Clips are mapped when bound; one met only now (not reachable at bind) animates nothing here.
            map = new int[clip.Tracks.Count];
            // With -1 in each entry, SampleMotion skips the clip's tracks. Giving them channels
            // now would need larger arrays in every layer.
            Array.Fill(map, -1);
            clipChannels[clip] = map;
            return map;
        }

        private void Collect(Motion? motion, Dictionary<(string, TrackKind), int> channelOf, List<(string, TrackKind)> paths)
        {
            if (motion is BlendTree1D tree)
            {
                foreach (var c in tree.Children)
                {
                    Collect(c.Motion, channelOf, paths);
                }

                return;
            }

            // This also stops on a null motion, and on a clip that another state or blend has
            // already brought in.
            if (motion is not AnimationClip clip || clipChannels.ContainsKey(clip))
            {
                return;
            }

            var map = new int[clip.Tracks.Count];
            for (var i = 0; i < map.Length; i++)
            {
                var key = (clip.Tracks[i].Path, clip.Tracks[i].Kind);
                // Tracks of different clips that drive the same property must share a channel to
                // be blended. If one clip has hips position and hips rotation as channels 0 and 1,
                // a second with hips rotation and spine rotation maps to 1 and 2.
                if (!channelOf.TryGetValue(key, out var ch))
                {
                    ch = paths.Count;
                    channelOf[key] = ch;
                    paths.Add(key);
                }

                map[i] = ch;
            }

            clipChannels[clip] = map;
        }
    }

    /// <summary>
    /// The playback state of one layer. No Next means no fade is running, and during a fade from a
    /// frozen pose Current is null. State times are normalised, while Elapsed and Duration are in
    /// seconds.
    /// </summary>
    private sealed class LayerRuntime
    {
        public LayerRuntime(int channels)
        {
            Pose = new Vector4[channels];
            PoseWeight = new float[channels];
            Frozen = new Vector4[channels];
            FrozenWeight = new float[channels];
        }

        public float Weight { get; set; }

        public AnimatorState? Current { get; set; }

        /// <summary>Normalised time, kept in double so long runs of frame steps land on the frame they should.</summary>
        public double CurrentTime { get; set; }

        /// <summary>
        /// Set when a state starts and cleared by its first advance, so the bias that catches
        /// events at the start time applies once.
        /// </summary>
        public bool CurrentFresh { get; set; }

        /// <summary>The default state's enter call is owed at the first evaluation.</summary>
        public bool PendingEnter { get; set; }

        public AnimatorState? Next { get; set; }

        public double NextTime { get; set; }

        public bool NextFresh { get; set; }

        public float Elapsed { get; set; }

        public float Duration { get; set; }

        /// <summary>The cross-fade starts from a frozen pose (a fade begun during another fade).</summary>
        public bool FromFrozen { get; set; }

        /// <summary>
        /// The last sampled pose, kept between evaluations because a fade begun during another one
        /// copies it.
        /// </summary>
        public Vector4[] Pose { get; }

        /// <summary>
        /// The sum of the weights that went into each channel at the last sampling; 0 means the
        /// layer does not animate it at present.
        /// </summary>
        public float[] PoseWeight { get; }

        public Vector4[] Frozen { get; }

        public float[] FrozenWeight { get; }
    }
}
