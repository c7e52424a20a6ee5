-- The data-only table of a scripted component that names no script: it only receives
-- gameObject, transform, behaviour and the component's declared fields.
return {}
