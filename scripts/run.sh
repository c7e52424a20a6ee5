#!/usr/bin/env bash
# Builds the desktop program and runs it, passing every argument on (see --help).
# CONFIGURATION=Release|Debug picks the build (default Release).
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# shellcheck source=common.sh
source "$ROOT/scripts/common.sh"

ensure_dotnet
ensure_packages "${BUILD_PACKAGES[@]}" "${RUNTIME_PACKAGES[@]}"

CONFIGURATION="${CONFIGURATION:-Release}"
OUT="$ROOT/src/Desktop/bin/$CONFIGURATION/net10.0"
# Builds only when the program is missing or a source is newer than it, and says so; MSBuild's own lines show
# only when the build fails.
STAMP="$OUT/Client.Desktop.dll"
if [ ! -f "$STAMP" ] || [ -n "$(find "$ROOT/src" "$ROOT/content" "$ROOT/tools" "$ROOT"/Directory.*.props \
        \( -path '*/bin' -o -path '*/obj' \) -prune -o -type f -newer "$STAMP" -print -quit)" ]; then
    echo "run.sh: building the program ($CONFIGURATION)..." >&2
    BUILD_LOG="$(mktemp)"
    if ! dotnet build "$ROOT/src/Desktop/Desktop.csproj" -c "$CONFIGURATION" -nologo -v quiet "-clp:ErrorsOnly;NoSummary" >"$BUILD_LOG" 2>&1; then
        cat "$BUILD_LOG" >&2
        rm -f "$BUILD_LOG"
        exit 1
    fi
    rm -f "$BUILD_LOG"
    # MSBuild leaves an up-to-date assembly untouched; the stamp marks this check as done.
    touch "$STAMP"
fi
# Run from the caller's folder so relative paths in the options (--screenshot, --data-dir) mean what they say.
exec "$OUT/Client.Desktop" "$@"
