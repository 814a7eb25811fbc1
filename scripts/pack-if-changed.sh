#!/usr/bin/env bash
# pack-if-changed.sh PACKER_DLL CONTENT_DIR OUT_DIR
# Runs the packer only when the content (names, sizes, times) or the packer itself changed since
# the last pack into OUT_DIR; prints one line saying which it did.
set -euo pipefail
packer=$1 content=$2 out=$3
stamp_file="$out/.kiln-pack-input"
stamp=$( { find "$content" -type f -printf '%P %s %T@\n' | LC_ALL=C sort; sha256sum "$packer"; } | sha256sum | cut -d' ' -f1 )
if [ -f "$stamp_file" ] && [ -f "$out/.kiln-pack" ] && [ "$(cat "$stamp_file")" = "$stamp" ]; then
  echo "pack: $content unchanged, $out kept" >&2
  exit 0
fi
dotnet "$packer" "$content" "$out" >/dev/null
echo "$stamp" > "$stamp_file"
echo "pack: $content packed into $out" >&2
