using System;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    public sealed class CustomYieldAction
    {
        readonly Action? updateAction;
        readonly Action? completeAction;
        readonly CustomWait wait;

        public CustomYieldAction(CustomWait wait, Action? updateAction, Action? completeAction)
        {
            this.wait = wait;
            this.updateAction = updateAction;
            this.completeAction = completeAction;
        }

        /// Runs the update action, then tells whether the wait goes on.
        public bool Update()
        {
            updateAction?.Invoke();
            return wait.KeepWaiting;
        }

        public void Complete() => completeAction?.Invoke();
    }

    /// Polls its records in recording order; errors are not caught and leave the failing record in place.
    public sealed class CustomYieldActionHandler
    {
        readonly LinkedList<CustomYieldAction> actions = new LinkedList<CustomYieldAction>();
        // Nodes of completed records, for the next ones: records come and go at every load.
        readonly Stack<LinkedListNode<CustomYieldAction>> spareNodes = new Stack<LinkedListNode<CustomYieldAction>>();
        const int MaxSpareNodes = 32;

        public int Count => actions.Count;

        public void Record(CustomYieldAction action)
        {
            if (spareNodes.TryPop(out var node))
            {
                node.Value = action;
                actions.AddLast(node);
            }
            else actions.AddLast(action);
        }

        public void Update()
        {
            var node = actions.First;
            while (node != null)
            {
                // Note the next node first: completing may record more.
                var next = node.Next;
                if (!node.Value.Update())
                {
                    node.Value.Complete();
                    actions.Remove(node);
                    if (spareNodes.Count < MaxSpareNodes)
                    {
                        node.Value = null!;
                        spareNodes.Push(node);
                    }
                }
                node = next;
            }
        }

        public void Clear() => actions.Clear();
    }
}
