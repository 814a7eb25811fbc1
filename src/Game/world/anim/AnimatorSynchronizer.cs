/*
 * Turns the parameter names into hashes once, in OnWake, then in each OnUpdate reads every hash
 * from the source and writes it to the animator on the same object. The name lists must be filled
 * before OnWake, which drops them; the source is read afresh each frame, so it may be set or
 * swapped later.
 */
using System;
using KilnEngine;

namespace Vantor
{
    /// Copies listed bool, integer and float parameters from another animator to its own, every frame.
    [ContentType("Vantor.AnimatorSynchronizer")]
    public class AnimatorSynchronizer : Behaviour
    {
        public Animator? source;
        public string[]? booleanParams;
        public string[]? integerParams;
        public string[]? floatParams;
        Animator? animator;
        int[] booleanHashes = Array.Empty<int>(), integerHashes = Array.Empty<int>(), floatHashes = Array.Empty<int>();

        protected override void OnWake()
        {
            animator = GetComponent<Animator>();
            // A null list leaves its hash array empty, so OnUpdate copies nothing of that type.
            if (booleanParams != null) booleanHashes = Array.ConvertAll(booleanParams, Animator.NameToHash);
            if (integerParams != null) integerHashes = Array.ConvertAll(integerParams, Animator.NameToHash);
            if (floatParams != null) floatHashes = Array.ConvertAll(floatParams, Animator.NameToHash);
            // From here on only the hashes count.
            booleanParams = integerParams = floatParams = null;
        }

        protected override void OnUpdate()
        {
            if (!source.IsAlive() || !animator.IsAlive()) return;
            foreach (int h in booleanHashes) animator.SetBool(h, source.GetBool(h));
            foreach (int h in integerHashes) animator.SetInteger(h, source.GetInteger(h));
            foreach (int h in floatHashes) animator.SetFloat(h, source.GetFloat(h));
        }
    }
}
