using KilnCamera;
using KilnEngine;
using KilnEngine.AI;

namespace Game
{
    /// The preview character of the scene editor's levels: the level's virtual camera follows it,
    /// it starts on the start point and walks by navigation agent to where the user clicks.
    [ContentType]
    public sealed class SceneEditorMainRole : Behaviour
    {
        NavAgent? navAgent;
        [Stored] bool actionPreview;

        /// The animators' walk state: 1 while the agent has a path, 0 otherwise.
        public const string StateParameter = "state";

        public bool ActionPreview { get => actionPreview; set => actionPreview = value; }

        protected override void OnStart()
        {
            navAgent = GetComponent<NavAgent>();
            var vcam = VirtualCameraBase.FindFirst();
            if (vcam != null)
            {
                vcam.Follow = Transform;
                vcam.LookAt = Transform;
            }
            var start = GameObject.FindWithTag("EditorSceneStartPoint");
            if (start == null) return;
            var pos = start.Transform.Position;
            var terrain = GameObject.FindWithTag("TerrainCollider")?.GetComponent<TerrainCollider>();
            if (terrain != null)
            {
                float h = terrain.GetHeight(pos.x, pos.z);
                if (h != 0f) pos.y = h;
            }
            navAgent?.Warp(pos);
        }

        protected override void OnUpdate()
        {
            if (actionPreview || navAgent == null) return;
            int walking = navAgent.HasPath ? 1 : 0;
            foreach (var animator in GetComponentsInChildren<Animator>()) animator.SetInteger(StateParameter, walking);
            if (!Input.GetMouseButtonDown(0)) return;
            var cam = Camera.Main;
            if (cam == null) return;
            var ray = cam.ScreenPointToRay(Input.MousePosition);
            if (Physics.Raycast(ray, out var hit, 200f, LayerMask.GetMask(TerrainCollider.LayerName)))
                navAgent.Destination = hit.Point;
        }
    }
}
