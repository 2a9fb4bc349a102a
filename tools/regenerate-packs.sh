#!/usr/bin/env bash
# Rebuilds the scene packages the update server offers (src/Vantor.Server/server-content/update/packs/) from assets/.
# Run it after the clips or pictures a pack takes have changed; needs only the .NET 10 SDK.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tools/Vantor.Content.Packs -- "$PWD"
