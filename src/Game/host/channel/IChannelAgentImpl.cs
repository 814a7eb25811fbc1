/*
 * Defines the calls a native channel agent must answer, and the behaviours that can be reported to
 * it with or without arguments.
 */
namespace Vantor
{
    public enum BehaviourType
    {
        SelectServer = 0,
        CreateRole = 1,
        RoleLogin = 2,
        LevelUp = 3,
        RoleLogout = 4,
        ResetRoleName = 5,
        VipLevelUp = 6,
        GiftCodeUse = 7,
        /// <summary>
        /// Equals the number of behaviours before it (0 to 7), so a new one goes above it and
        /// raises it.
        /// </summary>
        Count = 8,
    }

    /// A native channel agent; none is installed in this build.
    public interface IChannelAgentImpl
    {
        void Init();
        void Login();
        string GetAgentId();
        void Logout();
        void Mai(MaiRequest request);
        void PostMessage(MessageRequest request);
        void BehaviourTrigger(BehaviourType behaviour);
        void BehaviourTriggerParam(BehaviourType behaviour, string[] arg);
        PlatInfo GetPlatInfo();
    }
}
