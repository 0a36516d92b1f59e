#!/usr/bin/env bash
# Writes the JSON Schemas of the authored file kinds into assets/schemas from the game's own types.
# ValidatorTests fails while the committed schemas differ from what the code makes.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project src/Starlash -- --write-schemas assets/schemas
