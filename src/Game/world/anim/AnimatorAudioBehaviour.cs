using KilnEngine;

namespace Game
{
    /// Plays a sound for as long as its animator state lasts: started at the enter, stopped at the
    /// exit (a sound still loading then never sounds) and when the animator lets the behaviour go.
    [ContentType("Game.AnimatorAudioBehaviour")]
    public class AnimatorAudioBehaviour : StateBehaviour
    {
        public string audioPath = "";
        AudioManager.AudioManagerHandle? handle;

        public override void StateEntered(Animator animator, AnimatorStateInfo info, int layer)
        {
            var front = AudioManager.Singleton;
            if (front != null) handle = front.PlayEffectHandle3D(audioPath, animator.Transform);
        }

        public override void StateExited(Animator animator, AnimatorStateInfo info, int layer) => Stop();

        public override void Released(Animator animator) => Stop();

        void Stop()
        {
            if (handle == null) return;
            handle.StopEffect();
            handle = null;
        }
    }
}
