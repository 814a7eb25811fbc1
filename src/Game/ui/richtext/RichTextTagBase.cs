namespace Game
{
    /// A tag of the rich-text mark-up, as one parse placed it in the parsed text; pooled by its
    /// component and reused from one parse to the next.
    public class RichTextTagBase
    {
        protected int _startIndex;
        protected int _endIndex;
        protected int _subIndex;
        protected int _preStartOffset;
        protected int _preEndOffset;
        // Set when this parse resolved the tag: a run of one character at the very start ends at
        // index 0 and is still a tag, which the end index alone cannot tell from a reset one.
        bool resolved;

        public void SetStartIndex(int index) => _startIndex = index;
        public int GetStartIndex() => _startIndex;
        public void SetEndIndex(int index) => _endIndex = index;
        public int GetEndIndex() => _endIndex;
        public void SetSubIndex(int index) => _subIndex = index;
        public int GetSubIndex() => _subIndex;

        public void IndexStartPreOffset(int offset) => _preStartOffset += offset;
        public void IndexEndPreOffset(int offset) => _preEndOffset += offset;

        /// Applies the pending shifts to the indices.
        public void ApplyPreOffset()
        {
            _startIndex += _preStartOffset;
            _endIndex += _preEndOffset;
            _preStartOffset = 0;
            _preEndOffset = 0;
        }

        public virtual void Reset()
        {
            _startIndex = _endIndex = _subIndex = _preStartOffset = _preEndOffset = 0;
            resolved = false;
        }

        /// Whether the last parse resolved this tag (a reset one is not valid).
        public bool IsValid() => resolved;

        internal void MarkResolved() => resolved = true;

        /// Whether the tag's run holds at least one character.
        internal bool HasRun => _endIndex >= _startIndex;
    }
}
