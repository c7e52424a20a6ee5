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
dotnet build "$ROOT/src/Desktop/Desktop.csproj" -c "$CONFIGURATION" -nologo -v quiet "-clp:ErrorsOnly;NoSummary"
# Run from the caller's folder so relative paths in the options (--screenshot, --data-dir) mean what they say.
exec "$OUT/Client.Desktop" "$@"
