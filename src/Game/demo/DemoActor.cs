using KilnEngine;

namespace Game
{
    /// A demo actor standing in a level: the packed model put under it as "Body" with an animator
    /// running the given controller. The arena's caster is one; the scripts drive the rest.
    [ContentType]
    public sealed class DemoActor : Behaviour
    {
        [Stored] GameObject? model;
        [Stored] AnimatorController? controller;
        Animator? animator;

        public GameObject? Model { get => model; set => model = value; }
        public AnimatorController? Controller { get => controller; set => controller = value; }
        /// The body's animator once the actor has started; none without a model.
        public Animator? Animator => animator;

        protected override void OnStart() => animator = Dress(Transform, model, controller);

        /// Puts a copy of the model under the parent as "Body", with an animator running the
        /// controller (the model's own animator when it has one); none without a model.
        public static Animator? Dress(Transform parent, GameObject? model, AnimatorController? controller)
        {
            if (model == null) return null;
            var body = EngineObject.Instantiate(model);
            body.Name = "Body";
            body.Transform.SetParent(parent, false);
            var animator = body.GetComponent<Animator>() ?? body.AddComponent<Animator>();
            animator.Controller = controller;
            return animator;
        }
    }
}
