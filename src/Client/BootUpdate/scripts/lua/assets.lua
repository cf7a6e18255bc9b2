-- Version 2 of the boot scripts also preloads the picture that comes with it.
return {
  version = 2,
  { 'ui/common.ab', 'ui_atlas_desc' },
  { 'ui/ui_emoji.ab', 'ui_atlas_desc' },
  { 'shader/default.ab', 'shader_desc' },
  { 'default.ab', 'mat_ui_default' },
  { 'default.ab', 'mat_ui_gray' },
  { 'debugconsole.ab', 'panel' },
  { 'boot/picture.ab', 'picture' },
}
