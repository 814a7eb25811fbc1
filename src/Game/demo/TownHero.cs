using KilnCamera;
using KilnEngine;
using KilnEngine.AI;
using Vantor;

namespace Game
{
    /// The demo town's character: the packed model placed under it with its animator (by the
    /// object's <see cref="TemplateInstance"/>, as plain content) greets and steps; it stands on
    /// the navigation mesh, takes the level's virtual camera, walks by its agent to where a click on
    /// the ground lands (not a click on the UI), walks while the agent has a path and stands idle on
    /// arrival; the walk's step events play the footstep sound. The script side drives the rest.
    [ContentType]
    public sealed class TownHero : Behaviour
    {
        [Stored] AudioItem? footstep;
        [Stored] string clickEffect = "";

        GameObject? effect;
        int effectRequest;

        NavAgent? agent;
        Animator? animator;
        int steps;

        /// The controller's walk parameter: 1 while walking, 0 standing.
        public const string StateParameter = "state";
        /// The walk state's event on each foot fall.
        public const string StepEvent = "step";

        public AudioItem? Footstep { get => footstep; set => footstep = value; }
        /// The pooled effect shown where a click sends the character ("" for none).
        public string ClickEffect { get => clickEffect; set => clickEffect = value ?? ""; }
        /// The effect showing now, or none.
        public GameObject? Effect => effect;
        public Animator? Animator => animator;
        public NavAgent? Agent => agent;
        /// Foot falls heard since the start.
        public int Steps => steps;
        public bool Walking => agent != null && agent.HasPath;

        /// Where the last click on the ground sent the character, for the script and the effect.
        public static event System.Action<Vector3>? Clicked;

        [ProcessStateReset]
        internal static void ResetForTests() => Clicked = null;

        protected override void OnStart()
        {
            agent = GetComponent<NavAgent>();
            animator = GetComponent<TemplateInstance>()?.Animator;
            if (animator != null)
            {
                // The wave's clip event greets through the demo's receiver on the animated object.
                if (animator.GetComponent<HeroGreeting>() == null) animator.GameObject.AddComponent<HeroGreeting>();
                animator.ListenEvent(StepEvent, (_, _) =>
                {
                    steps++;
                    if (footstep != null) Vantor.AudioManager.PlayAndForget(footstep, Transform.Position);
                });
            }
            var vcam = VirtualCameraBase.FindFirst();
            if (vcam != null)
            {
                vcam.Follow = Transform;
                vcam.LookAt = Transform;
            }
            SceneTouchHelper.AddLayer(LayerMask.NameToLayer(TerrainCollider.LayerName));
            agent?.Warp(Transform.Position);
        }

        protected override void OnUpdate()
        {
            if (agent == null) return;
            animator?.SetInteger(StateParameter, agent.HasPath ? 1 : 0);
            if (!SceneTouchHelper.IsTouching() || SceneTouchHelper.IsTouchOnUI()) return;
            if (SceneTouchHelper.Raycast(out var pos, out _)) WalkTo(pos);
        }

        /// Sends the character along the mesh; false when no path reaches the point.
        public bool WalkTo(Vector3 point)
        {
            if (agent == null || !agent.GoTo(point)) return false;
            Clicked?.Invoke(point);
            ShowEffect(point);
            return true;
        }

        // One effect at a time: the previous one goes back to the pool when the next is asked for,
        // and an answer that a later click overtook goes straight back.
        void ShowEffect(Vector3 point)
        {
            if (clickEffect.Length == 0) return;
            var pool = GameObjectPool.Singleton;
            if (pool == null) return;
            if (effect != null) { pool.Release(effect); effect = null; }
            AskForEffect(pool, point);
        }

        // Apart from the checks above: the answer's closure is made on entry to the method that holds it.
        void AskForEffect(GameObjectPool pool, Vector3 point)
        {
            int request = ++effectRequest;
            pool.AsyncGet(clickEffect, go =>
            {
                if (go == null) return;
                if (request != effectRequest || IsDestroyed) { pool.Release(go); return; }
                effect = go;
                go.Transform.Position = point;
            }, true);
        }

        protected override void OnDestroy()
        {
            if (effect != null) GameObjectPool.Singleton?.Release(effect);
            effect = null;
        }
    }
}
